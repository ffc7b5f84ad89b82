namespace Lagoon.Game.App.Logging;

/// <summary>The game's exception: a message with an optional context object; wrapped errors start with a visible separator.</summary>
public class ZuvoException : Exception
{
    public const string Separator = "\n----------\n";

    public ZuvoException(string message) : base(message)
    {
    }

    public ZuvoException(string message, object? context) : base(message) => Context = context;

    public ZuvoException(string message, Exception inner) : base(Separator + message, inner) => Context = (inner as ZuvoException)?.Context;

    public ZuvoException(string message, Exception inner, object? context) : base(Separator + message, inner) => Context = context;

    public ZuvoException(Exception inner) : base(Separator, inner) => Context = (inner as ZuvoException)?.Context;

    public ZuvoException(Exception inner, object? context) : base(Separator, inner) => Context = context;

    /// <summary>The data asset or scene object the message is about, when there is one.</summary>
    public object? Context { get; }
}
