using System.Numerics;

namespace Lagoon.Engine;

public interface IEventSystemHandler { }
