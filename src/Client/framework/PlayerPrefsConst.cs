namespace Game.Const;

/// <summary>Preference names shared outside the framework.</summary>
public static class PlayerPrefsConst
{
    /// <summary>User-scoped flag: the first-login hint of the update panel was shown.</summary>
    public const string QUESSAONLINE2_LOGIN_ENTER = "QUESSAONLINE2_LOGIN_ENTER";
}
