namespace Lagoon.Engine;

/// <summary>One stored value; a float is kept as its bits so NaN payloads and -0 survive and compare exactly.</summary>
internal readonly record struct StoredValue(StoredKind Kind, int Bits, string? Text)
{
    public static StoredValue OfInt(int value) => new(StoredKind.Int, value, null);

    public static StoredValue OfFloat(float value) => new(StoredKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static StoredValue OfString(string value) => new(StoredKind.String, 0, value);

    public float Float => BitConverter.Int32BitsToSingle(Bits);
}
