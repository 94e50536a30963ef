using System.Collections;
using System.Numerics;
using Framework;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Core;

[Collection(ShellCollection.Name)]
public sealed class StartViewsTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public StartViewsTests() => _shell.Engine.Step(1f / 60); // the views look up their children before their first frame

    public void Dispose() => _shell.Dispose();

    private Messager<string> Bus => _shell.Registry!.messager;

    private LoadingView Loading => _shell.Engine.FindNode("LoadingView")?.GetComponent<LoadingView>()
        ?? FindInactive<LoadingView>("LoadingView");

    private T FindInactive<T>(string name) where T : class =>
        _shell.Engine.AllRoots().Select(r => r.FindDeep(name)).First(n => n is not null)!.GetComponent<T>()!;

    [Fact]
    public void The_loading_view_hides_until_a_message_and_shows_text_and_progress()
    {
        var view = Loading;
        Assert.False(view.Node.ActiveSelf);

        Bus.Broadcast(EventName.Update_Message, "Checking for update...", 0.25f);
        Assert.True(view.Node.ActiveSelf);
        Assert.Equal("Checking for update...", view.loadingText!.Text);
        Assert.Equal(0.25f, view.progressBar!.Value);

        Bus.Broadcast(EventName.Update_Failed, "Failed to download the files...", 1f);
        Assert.Equal("Failed to download the files...", view.loadingText.Text);
        Assert.Equal(1f, view.progressBar.Value);

        Bus.Broadcast(EventName.Checking_Update);
        Assert.False(view.Node.ActiveSelf);

        Bus.Broadcast(EventName.Update_Complete, string.Empty, 1f);
        _shell.Engine.Step(1f / 60);
        Assert.True(view.IsDestroyed);
        int listeners = _shell.Registry!.listenerCount;
        Bus.Broadcast(EventName.Update_Message, "late", 0.5f); // nobody left to show it
        Assert.Equal(listeners, _shell.Registry!.listenerCount);
    }

    [Fact]
    public void The_first_run_question_pops_in_and_confirm_runs_the_task()
    {
        var view = Loading;
        bool ran = false;
        IEnumerator Extraction() { ran = true; yield break; }
        Bus.Broadcast<IEnumerator>(EventName.Extract_Confirm, Extraction());

        var dialog = view.confirmView!;
        Assert.True(view.Node.ActiveSelf);
        Assert.Equal(0f, dialog.LocalPosition.Z);
        Assert.Equal("System Hint", dialog.FindDeep("LbTitle")!.GetComponent<UiLabel>()!.Text);
        Assert.Equal("Confirm", dialog.FindDeep("BtnSubmit")!.Find("Label")!.GetComponent<UiLabel>()!.Text);
        Assert.Equal("Cancel", dialog.FindDeep("BtnCancel")!.Find("Label")!.GetComponent<UiLabel>()!.Text);
        Assert.StartsWith("First time entering game", dialog.FindDeep("LbMessage")!.GetComponent<UiLabel>()!.Text);

        float before = dialog.LocalScale.X;
        _shell.Engine.Run(3, 1f / 60);
        Assert.True(dialog.LocalScale.X > before); // popping in
        _shell.Engine.Run(20, 1f / 60);
        Assert.Equal(1f, dialog.LocalScale.X, 3);

        // The confirm button's own click handler, as the interface camera would call it.
        var submit = dialog.FindDeep("BtnSubmit")!;
        foreach (var h in submit.GetComponent<UiEventListener>()!.Click.Handlers) h(submit);
        Assert.True(ran);
        Assert.False(dialog.ActiveSelf);
        Assert.False(_shell.Engine.App.QuitRequested);
    }

    [Fact]
    public void Cancel_closes_the_question_and_quits()
    {
        var view = Loading;
        Bus.Broadcast<IEnumerator>(EventName.Extract_Confirm, Enumerable.Empty<object>().GetEnumerator());
        view.OnCancelClick();
        Assert.False(view.confirmView!.ActiveSelf);
        Assert.True(_shell.Engine.App.QuitRequested);
    }

    [Fact]
    public void The_start_view_switches_its_backgrounds()
    {
        var start = _shell.Engine.FindNode("StartView")!.GetComponent<StartView>()!;
        var login = start.loginBackground!;
        var lobby = start.lobbyBackground!;
        var more = start.moreGameBackground!;

        Bus.Broadcast(EventName.Enter_Lobby);
        Assert.True(lobby.ActiveSelf);
        Assert.False(login.ActiveSelf);
        Bus.Broadcast(EventName.Show_More_Game);
        Assert.Equal(new Vector3(0, 0, 100000), lobby.LocalPosition);
        Assert.Equal(Vector3.Zero, more.LocalPosition);
        Bus.Broadcast(EventName.Hide_More_Game);
        Assert.Equal(Vector3.Zero, lobby.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 100000), more.LocalPosition);
        Bus.Broadcast(EventName.Enter_Selections); // recognised, ignored
        Bus.Broadcast(EventName.Exit_Lobby);
        Assert.True(login.ActiveSelf);
        Assert.False(lobby.ActiveSelf);

        _shell.Engine.DestroyImmediate(more);
        start.moreGameBackground = null;
        Bus.Broadcast(EventName.Show_More_Game); // without that background nothing moves
        Assert.Equal(Vector3.Zero, lobby.LocalPosition);
    }
}
