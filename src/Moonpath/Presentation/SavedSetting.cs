namespace Moonpath.Presentation;

/// <summary>
/// One of the player's settings, kept in the preferences so it outlives the run: read at its
/// first use, written at every change (the preferences reach the disk at the end of that
/// frame). Every setting the game offers is one of these, under a key of its own.
/// </summary>
public sealed class SavedSetting<T> where T : IEquatable<T>
{
    readonly string m_Key;
    readonly T m_Default;
    T m_Value;
    bool m_Loaded;

    public SavedSetting(string key, T defaultValue)
    {
        if (typeof(T) != typeof(bool) && typeof(T) != typeof(int) && typeof(T) != typeof(float) && typeof(T) != typeof(string))
            throw new NotSupportedException("a setting is a flag, a number or a text, not " + typeof(T).Name);
        m_Key = key;
        m_Default = defaultValue;
        m_Value = defaultValue;
    }

    public string Key => m_Key;

    public T Value
    {
        get
        {
            if (!m_Loaded)
            {
                m_Value = PlayerPrefs.HasKey(m_Key) ? Read() : m_Default;
                m_Loaded = true;
            }
            return m_Value;
        }
        set
        {
            m_Value = value;
            m_Loaded = true;
            Write(value);
        }
    }

    T Read() => m_Default switch
    {
        bool b => (T)(object)(PlayerPrefs.GetInt(m_Key, b ? 1 : 0) != 0),
        int i => (T)(object)PlayerPrefs.GetInt(m_Key, i),
        float f => (T)(object)PlayerPrefs.GetFloat(m_Key, f),
        _ => (T)(object)PlayerPrefs.GetString(m_Key, m_Default as string ?? ""),
    };

    void Write(T value)
    {
        switch (value)
        {
            case bool b: PlayerPrefs.SetInt(m_Key, b ? 1 : 0); break;
            case int i: PlayerPrefs.SetInt(m_Key, i); break;
            case float f: PlayerPrefs.SetFloat(m_Key, f); break;
            default: PlayerPrefs.SetString(m_Key, value as string ?? ""); break;
        }
    }
}
