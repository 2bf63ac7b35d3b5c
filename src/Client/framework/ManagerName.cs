/*
 * Compile-time strings that code such as QualityManager passes to the composition's Manager
 * lookup, so registration and lookup must use the same text.
 */
namespace FrameworkX;

/// <summary>The keys the managers are registered under in the facade.</summary>
public static class ManagerName
{
    public const string Lua = "LuaScriptMgr";
    public const string Game = "GameManager";
    /// <summary>
    /// The text differs from the class name: TimerManager is registered as "TimeManager".
    /// </summary>
    public const string Timer = "TimeManager";
    public const string Music = "MusicManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string Http = "HttpManager";
    public const string Asset = "AssetManager";
    public const string Entity = "EntityManager";
    public const string Interface = "InterfaceManager";
}
