/// <summary>Map helpers that return the map, for chaining.</summary>
public static class DictionaryExtend
{
    /// <summary>Adds the pair only when the key is absent.</summary>
    public static Dictionary<TKey, TValue> TryAdd<TKey, TValue>(this Dictionary<TKey, TValue> dict, TKey key, TValue value) where TKey : notnull
    {
        if (!dict.ContainsKey(key)) dict.Add(key, value);
        return dict;
    }

    /// <summary>Sets the value, adding the key when absent.</summary>
    public static Dictionary<TKey, TValue> AddOrReplace<TKey, TValue>(this Dictionary<TKey, TValue> dict, TKey key, TValue value) where TKey : notnull
    {
        dict[key] = value;
        return dict;
    }

    public static TValue GetValue<TKey, TValue>(this Dictionary<TKey, TValue> dict, TKey key, TValue defaultValue) where TKey : notnull =>
        dict.TryGetValue(key, out var v) ? v : defaultValue;
}
