namespace Sideways.Engine.Storage;

/// <summary>Ints and floats by string key; absent keys read 0.</summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public int GetInt(string key) => ints.TryGetValue(key, out var v) ? v : 0;

    public float GetFloat(string key) => floats.TryGetValue(key, out var v) ? v : 0f;

    public void SetInt(string key, int value) => ints[key] = value;

    public void SetFloat(string key, float value) => floats[key] = value;

    public void MaybeFlush(double unscaledNow) => _ = unscaledNow;

    public void Flush()
    {
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key);
}
