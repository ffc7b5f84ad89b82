using Lagoon.Wire;
using Newtonsoft.Json;

namespace Lagoon.Game.App.Common;

/// <summary>
/// Reads the game's content files (level lists, boards) as records, refusing a key given twice in one object: the
/// serializer would keep the last value without a word, and an author's file would play otherwise than it reads.
/// </summary>
public static class StrictJson
{
    /// <summary>
    /// Throws <see cref="JsonException"/> for text that is not one value of the record's shape, or repeats a key; its
    /// message says so in plain words, with where.
    /// </summary>
    public static T? Deserialize<T>(string text, JsonSerializerSettings settings)
    {
        var serializer = JsonSerializer.Create(settings);
        serializer.CheckAdditionalContent = true;
        using var reader = new RepeatRefusingReader(new StringReader(text));
        try
        {
            return serializer.Deserialize<T>(reader);
        }
        catch (JsonException e)
        {
            // The reader names the program's own types; an author is told what was found and what belongs there.
            throw new JsonSerializationException(PlainJsonErrors.Describe(e), e);
        }
    }

    sealed class RepeatRefusingReader(TextReader text) : JsonTextReader(text)
    {
        readonly Stack<HashSet<string>> names = new();

        // The serializer reads objects and their keys through Read; a typed read that meets an object instead fails.
        public override bool Read()
        {
            if (!base.Read()) return false;
            switch (TokenType)
            {
                case JsonToken.StartObject:
                    names.Push(new HashSet<string>(StringComparer.Ordinal));
                    break;
                case JsonToken.EndObject:
                    if (names.Count > 0) names.Pop();
                    break;
                case JsonToken.PropertyName when names.Count > 0 && !names.Peek().Add((string)Value!):
                    throw new JsonReaderException("The key \"" + Printable.Cut((string)Value!) + "\" is given twice in one object.", Printable.Cut(Path), LineNumber, LinePosition, null);
            }
            return true;
        }
    }
}
