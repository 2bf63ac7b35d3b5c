namespace GameNet;

/// <summary>Which server a <see cref="NetSocket"/> connection is for.</summary>
public enum enumServerType
{
    enumServerType_Unknown = 0,
    enumServerType_Login = 1,
    enumServerType_Game = 2,
    enumServerType_CrossBattle = 3,
}
