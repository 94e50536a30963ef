namespace Framework;

public sealed class LuaManager : Manager
{
}
