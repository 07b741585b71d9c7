using Tarvex.Engine;

namespace Tarvex.Velisk.Common.PlayerPrefsUtils;

/// <summary>A bool stored as the integer 1 (true) or 0 (false); absent reads false.</summary>
public sealed class PlayerPrefsEntryBool(string key) : PlayerPrefsEntryBase<bool>(key, GetBool, SetBool)
{
    public static bool GetBool(string key) => PlayerPrefs.GetInt(key) != 0;

    public static void SetBool(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);
}

/// <summary>A 32-bit integer; absent reads 0.</summary>
public sealed class PlayerPrefsEntryInt(string key) : PlayerPrefsEntryBase<int>(key, static k => PlayerPrefs.GetInt(k), PlayerPrefs.SetInt);

/// <summary>A single-precision number; absent reads 0.</summary>
public sealed class PlayerPrefsEntryFloat(string key) : PlayerPrefsEntryBase<float>(key, static k => PlayerPrefs.GetFloat(k), PlayerPrefs.SetFloat);

/// <summary>A text; absent reads the empty text.</summary>
public sealed class PlayerPrefsEntryString(string key) : PlayerPrefsEntryBase<string>(key, static k => PlayerPrefs.GetString(k), PlayerPrefs.SetString);
