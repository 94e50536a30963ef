namespace Framework;

public sealed class LoadManager : Manager
{
}
