using Tarvex.Engine;

namespace Tarvex.Velisk.Common.PlayerPrefsUtils;

/// <summary>Reads the value stored under a key of the device's key-value store.</summary>
public delegate TValue PlayerPrefsGetter<TValue>(string key);

/// <summary>Writes a value under a key of the device's key-value store.</summary>
public delegate void PlayerPrefsSetter<TValue>(string key, TValue value);

/// <summary>
/// A typed view of one key of the device's key-value store. Nothing is cached: every read asks the
/// store and every write goes to it at once. Main thread.
/// </summary>
public abstract class PlayerPrefsEntryBase<TValue>
{
    private readonly PlayerPrefsGetter<TValue> _getter;
    private readonly PlayerPrefsSetter<TValue> _setter;

    protected PlayerPrefsEntryBase(string key, PlayerPrefsGetter<TValue> getter, PlayerPrefsSetter<TValue> setter)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Key = key;
        _getter = getter;
        _setter = setter;
    }

    public string Key { get; }

    /// <summary>Whether the store holds the key; an entry that was never written has no value.</summary>
    public bool HasValue => PlayerPrefs.HasKey(Key);

    /// <summary>The stored value, or the form's empty value (0, false, "") when the key is absent.</summary>
    public TValue Value
    {
        get => _getter(Key);
        set => _setter(Key, value);
    }

    /// <summary>Removes the key from the store; nothing happens when it is absent.</summary>
    public void Delete() => PlayerPrefs.DeleteKey(Key);

    public override string ToString() => HasValue ? $"{Key} = {Value}" : $"{Key} (no value)";
}
