using System.Numerics;
using Quandle.Platform.Input;
using Quandle.Platform.Log;
using Quandle.Platform.Scene;

namespace Quandle.Platform.Ui;

/// <summary>Calls the chains of each handler shape; a handler that throws is logged and the rest still run.</summary>
public static class UiHandlerChains
{
    public static void Invoke(this UiHandlerChain<Action<Node>> chain, Node node, string what)
    {
        var hs = chain.Handlers;
        for (int i = 0; i < hs.Length; i++)
        {
            try { hs[i](node); }
            catch (Exception ex) { Report(ex, what, node); }
        }
    }

    public static void Invoke(this UiHandlerChain<Action<Node, bool>> chain, Node node, bool value, string what)
    {
        var hs = chain.Handlers;
        for (int i = 0; i < hs.Length; i++)
        {
            try { hs[i](node, value); }
            catch (Exception ex) { Report(ex, what, node); }
        }
    }

    public static void Invoke(this UiHandlerChain<Action<Node, Vector2>> chain, Node node, Vector2 value, string what)
    {
        var hs = chain.Handlers;
        for (int i = 0; i < hs.Length; i++)
        {
            try { hs[i](node, value); }
            catch (Exception ex) { Report(ex, what, node); }
        }
    }

    public static void Invoke(this UiHandlerChain<Action<Node, float>> chain, Node node, float value, string what)
    {
        var hs = chain.Handlers;
        for (int i = 0; i < hs.Length; i++)
        {
            try { hs[i](node, value); }
            catch (Exception ex) { Report(ex, what, node); }
        }
    }

    public static void Invoke(this UiHandlerChain<Action<Node, Node>> chain, Node node, Node other, string what)
    {
        var hs = chain.Handlers;
        for (int i = 0; i < hs.Length; i++)
        {
            try { hs[i](node, other); }
            catch (Exception ex) { Report(ex, what, node); }
        }
    }

    public static void Invoke(this UiHandlerChain<Action<Node, KeyCode>> chain, Node node, KeyCode key, string what)
    {
        var hs = chain.Handlers;
        for (int i = 0; i < hs.Length; i++)
        {
            try { hs[i](node, key); }
            catch (Exception ex) { Report(ex, what, node); }
        }
    }

    private static void Report(Exception ex, string what, Node node) =>
        node.Engine.Log.Exception(ex, $"{what} handler of '{node.Name}'");
}
