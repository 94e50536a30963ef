using System.Collections;
using System.Numerics;
using Quandle.Platform.Assets;
using Quandle.Platform.Scene;
using Quandle.Platform.Tween;
using Quandle.Platform.Ui;

namespace Framework;

/// <summary>
/// Shows the start-up messages with a progress bar, asks the first-run question, and removes itself
/// once the scripts report that the game is ready.
/// </summary>
public sealed class LoadingView : View, IMessage
{
    public const string ConfirmViewName = "ConfirmView";

    private IEnumerator? coLoading;

    public UiLabel? loadingText;
    public UiProgressBar? progressBar;
    private Node? goConfirmView;
    private UiLabel? lbConfirmMsg;
    private UiLabel? lbConfirmTitle;
    private Node? btnCancel;
    private Node? btnConfirm;
    private UiLabel? lbBtnCancel;
    private UiLabel? lbBtnConfirm;

    public Node? confirmView => goConfirmView;

    protected override void Start()
    {
        loadingText = Node.FindDeep("LoadingText")?.GetComponent<UiLabel>();
        progressBar = Node.FindDeep("ProgressBar")?.GetComponent<UiProgressBar>();
        // Hidden until the first message; it stays a listener while inactive.
        Node.SetActive(false);
    }

    public void OnMessage(IEventData<string> message)
    {
        switch (message.eventKey)
        {
            case EventName.Extract_Confirm:
                OnExtractConfirm(message);
                break;
            case EventName.Checking_Update:
                Node.SetActive(false);
                break;
            case EventName.Update_Message:
            case EventName.Update_Failed:
                var data = message.GetMessage<EventData<string, string, float>>();
                if (data is null) return;
                if (loadingText is not null) loadingText.Text = data.eventData1 ?? string.Empty;
                if (progressBar is not null) progressBar.Value = data.eventData2;
                Node.SetActive(true);
                break;
            case EventName.Update_Complete:
                Engine.Destroy(Node);
                break;
        }
    }

    private void OnExtractConfirm(IEventData<string> message)
    {
        var dialog = Engine.BuiltIns.Instantiate(ConfirmViewName, Node);
        goConfirmView = dialog;
        lbConfirmMsg = dialog.FindDeep("LbMessage")?.GetComponent<UiLabel>();
        lbConfirmTitle = dialog.FindDeep("LbTitle")?.GetComponent<UiLabel>();
        btnCancel = dialog.FindDeep("BtnCancel");
        btnConfirm = dialog.FindDeep("BtnSubmit");
        lbBtnCancel = btnCancel?.Find("Label")?.GetComponent<UiLabel>();
        lbBtnConfirm = btnConfirm?.Find("Label")?.GetComponent<UiLabel>();

        if (lbConfirmMsg is not null) lbConfirmMsg.Text = UITextUtils.Get(Shell, "首次进入游戏需要初始化游戏资源,此过程不需要消耗流量");
        if (lbConfirmTitle is not null) lbConfirmTitle.Text = UITextUtils.Get(Shell, "系统提示");
        if (lbBtnCancel is not null) lbBtnCancel.Text = UITextUtils.Get(Shell, "取消");
        if (lbBtnConfirm is not null) lbBtnConfirm.Text = UITextUtils.Get(Shell, "确认");

        if (btnCancel is not null) UiEventListener.Get(btnCancel).Click.Set(_ => OnCancelClick());
        if (btnConfirm is not null) UiEventListener.Get(btnConfirm).Click.Set(_ => OnConfirmClick());

        ShowConfirm(message.GetMessage<EventData<string, IEnumerator>>()?.eventData);
        Node.SetActive(true);
    }

    /// <summary>Remembers the task to run on confirmation and pops the dialog in.</summary>
    public void ShowConfirm(IEnumerator? co)
    {
        if (co is not null) coLoading = co;
        if (goConfirmView is null) return;
        var p = goConfirmView.LocalPosition;
        goConfirmView.LocalPosition = new Vector3(p.X, p.Y, 0);
        TweenEngine.For(Engine).Scale(goConfirmView, Vector3.One, 0.15f).SetEase(Ease.OutBack);
    }

    public void OnCancelClick()
    {
        goConfirmView?.SetActive(false);
        Engine.App.Quit();
    }

    public void OnConfirmClick()
    {
        goConfirmView?.SetActive(false);
        if (coLoading is not null) StartTask(coLoading);
    }
}
