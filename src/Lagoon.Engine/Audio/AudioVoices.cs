namespace Lagoon.Engine;

/// <summary>Hands out the platform's voice numbers, one per audio source, and takes them back when sources go.</summary>
internal sealed class AudioVoices
{
    readonly Stack<int> free = new();
    int next;

    public int Rent() => free.Count > 0 ? free.Pop() : next++;

    public void Return(int voice)
    {
        if (voice >= 0) free.Push(voice);
    }

    public int InUse => next - free.Count;
}
