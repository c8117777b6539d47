using System.Buffers.Binary;
using Skelvorn.Engine;

/// <summary>
/// An int array kept under one stored-settings key: Base64 of a block holding a type tag (1) and then
/// each element as 32-bit little-endian. There is no length field: the count is (length − 1) / 4.
/// </summary>
public static class StoredIntArray
{
    private const byte IntArrayTag = 1;

    /// <summary>Stores the array under the key, replacing what was there.</summary>
    public static bool Write(string key, int[] values)
    {
        StoredSettings.SetString(key, Encode(values));
        return true;
    }

    /// <summary>The array under the key; empty when absent or not a valid int array (logged, value left as it is).</summary>
    public static int[] Read(string key)
    {
        if (!StoredSettings.HasKey(key)) return [];
        return Decode(key, StoredSettings.GetString(key));
    }

    public static string Encode(int[] values)
    {
        var block = new byte[1 + 4 * values.Length];
        block[0] = IntArrayTag;
        for (int i = 0; i < values.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(1 + 4 * i), values[i]);
        return Convert.ToBase64String(block);
    }

    public static int[] Decode(string key, string text)
    {
        byte[] block;
        try { block = Convert.FromBase64String(text); }
        catch (FormatException) { block = []; }
        if (block.Length == 0 || (block.Length - 1) % 4 != 0)
        {
            Debug.LogError("Corrupt preference file for " + key);
            return [];
        }
        if (block[0] != IntArrayTag)
        {
            Debug.LogError(key + " is not a " + "Int32" + " array");
            return [];
        }
        var values = new int[(block.Length - 1) / 4];
        for (int i = 0; i < values.Length; i++)
            values[i] = BinaryPrimitives.ReadInt32LittleEndian(block.AsSpan(1 + 4 * i));
        return values;
    }
}
