namespace Framework;

public sealed class NetManager : Manager
{
}
