namespace Framework;

public sealed class ViewManager : Manager
{
}
