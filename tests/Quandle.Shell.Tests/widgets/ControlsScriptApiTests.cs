/*
 * Calls the controls from Lua and checks both their effect and the lifetime of the script
 * functions handed to them. The constructor sets up short Lua globals, and a test then builds its
 * nodes in C#, passes them over with Global, runs script code, and steps the engine so that input
 * and animations advance. What the callbacks received is read back through the scene's Records.
 * Live, the number of function handles held by the VM, is compared before and after a call to show
 * whether a handle was kept or released.
 */
using System.Numerics;
using Framework;
using Quandle.Platform.Input;
using Quandle.Platform.Ui;

namespace Quandle.Shell.Tests.Widgets;

/// <summary>
/// The controls as scripts reach them: the XUtils forwarders (what a node without the widget gives, what becomes of
/// the script functions handed over), XTween's counting label, and the two sliders bound at the root.
/// </summary>
public sealed class ControlsScriptApiTests : IDisposable
{
    private readonly ControlScene _s = new();

    /// <summary>
    /// Runs before each test case, as xUnit builds a new instance for each. The node "bare" gets no
    /// components and no parent, and the tests of missing widgets depend on both.
    /// </summary>
    public ControlsScriptApiTests()
    {
        _s.Lua("U = Extension.XUtils T = Extension.XTween bare = Engine.Node.New('bare')");
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Compare it only with an earlier reading from the same test, since the shell and the VM may
    /// hold handles of their own.
    /// </summary>
    private int Live => _s.Vm.Functions.LiveCount;

    /// <summary>
    /// These calls do nothing when the widget is missing. A function passed along must still be
    /// released, as in the SetDragSwapCallback row, or the count would rise by one.
    /// </summary>
    [Theory]
    [InlineData("U.RemoveDragEvent(bare, true)")]
    [InlineData("U.SetDragSwapEnable(bare, false)")]
    [InlineData("U.SetDragSwapCallback(bare, record)")]
    [InlineData("U.SwapNode(bare, bare, bare)")]
    [InlineData("U.PlayFillAmount(bare, 3)")]
    [InlineData("U.StopFillSprite(bare)")]
    [InlineData("T.PlayNumberAnim(bare, 100, 1)")]
    [InlineData("T.PlayNumberAnim(bare, 5, 100, 1)")]
    [InlineData("T.ResetNumberAnim(bare)")]
    public void A_node_without_the_widget_is_left_alone_where_the_call_is_ignored(string call)
    {
        int live = Live;
        _s.Lua(call);
        Assert.Equal(live, Live);
        // An ignored call must not add the missing widget either. The node is found among the
        // roots because it was created without a parent.
        Assert.Empty(_s.Engine.AllRoots().Single(n => n.Name == "bare").Components);
    }

    /// <summary>
    /// The first rows have a node but no widget, the later ones no node at all.
    /// SetDragSwapCallback, PlayFillAmount and PlayNumberAnim also appear in the theory above: they
    /// ignore a bare node but raise an error on nil.
    /// </summary>
    [Theory]
    [InlineData("U.PlayFillProgress(bare, 3, record)", "XUtils.PlayFillProgress: node 'bare' has no UISpriteFillProgress")]
    [InlineData("U.SetFillProgress(bare, 3, record)", "XUtils.SetFillProgress: node 'bare' has no UISpriteFillProgress")]
    [InlineData("U.PlayProgressFillAmount(bare, 1, 0.5, true)", "XUtils.PlayProgressFillAmount: node 'bare' has no UIProgressFillAmount")]
    [InlineData("U.StopProgressFillAmount(bare)", "XUtils.StopProgressFillAmount: node 'bare' has no UIProgressFillAmount")]
    [InlineData("U.SetProgressFillAmountLuaFunc(bare, record)", "XUtils.SetProgressFillAmountLuaFunc: node 'bare' has no UIProgressFillAmount")]
    [InlineData("U.DoAdaption(bare)", "XUtils.DoAdaption: node 'bare' has no UIAutoLayout")]
    [InlineData("U.GetAutoLayotLastItemPos(bare)", "XUtils.GetAutoLayotLastItemPos: node 'bare' has no UIAutoLayout")]
    [InlineData("U.AddAdaptionWidget(bare, bare)", "XUtils.AddAdaptionWidget: node 'bare' has no UIAutoLayout")]
    [InlineData("U.AddDragEvent(nil, record)", "XUtils.AddDragEvent: the node is nil or destroyed")]
    [InlineData("U.AddDragSlotBarEvent(nil, record)", "XUtils.AddDragSlotBarEvent: the node is nil or destroyed")]
    [InlineData("U.SetDragSwapCallback(nil, record)", "XUtils.SetDragSwapCallback: the node is nil or destroyed")]
    [InlineData("U.PlayFillAmount(nil, 1)", "XUtils.PlayFillAmount: the node is nil or destroyed")]
    [InlineData("T.PlayNumberAnim(nil, 1, 1)", "XTween.PlayNumberAnim: the node is nil or destroyed")]
    public void A_missing_widget_or_node_is_an_error_at_the_call_and_the_function_is_given_back(string call, string error)
    {
        int live = Live;
        // pcall returns false and the message, and select(2, ...) keeps the message. The wrapping
        // function lets a row hold plain call syntax.
        Assert.Contains(error, _s.Eval($"select(2, pcall(function() {call} end))"));
        Assert.Equal(live, Live);
    }

    [Fact]
    public void A_cards_function_is_replaced_by_the_next_and_let_go_with_the_card()
    {
        var card = _s.Touchable("card", null, Vector3.Zero, 100, 140);
        _s.Global("card", card.Node);
        int live = Live;
        _s.Lua("U.AddDragEvent(card, function(s) first = s end) U.AddDragEvent(card, record)");
        // Two functions were handed over but only one handle is left: the second call releases the
        // first function and reuses the UIDragPoker already there.
        Assert.Equal(live + 1, Live);
        Assert.Single(card.Node.Components.OfType<UIDragPoker>());
        _s.Input.Drag(ControlScene.At(0, 0), ControlScene.At(40, 0), 4);
        _s.PlayInput();
        // One drag makes two calls, "true" and then "false". Both reach the second function, and
        // the global "first" stays nil because the replaced one is never called.
        Assert.Equal(["true", "false"], _s.Records);
        Assert.Equal("nil", _s.Eval("first"));

        // With false the function is released and the collider is switched off.
        _s.Lua("U.RemoveDragEvent(card, false)");
        Assert.Equal(live, Live);
        Assert.False(card.Node.GetComponent<UiBoxCollider>()!.Enabled);
        // With true the component itself goes, at once and without a frame in between, and its
        // function with it.
        _s.Lua("U.AddDragEvent(card, record) U.RemoveDragEvent(card, true)");
        Assert.Empty(card.Node.Components.OfType<UIDragPoker>());
        Assert.Equal(live, Live);
    }

    [Fact]
    public void The_levers_function_hears_whether_the_pull_starts_the_machine()
    {
        var lever = _s.Touchable("lever", null, Vector3.Zero, 40, 160, "bar_01");
        _s.Global("lever", lever.Node);
        _s.Lua("U.AddDragSlotBarEvent(lever, record)");
        // Both drags are queued before any frame runs, and PlayInput plays them in turn. The pull
        // of 130 reports true and the one of 50 false, so the threshold lies between them.
        _s.Input.Drag(ControlScene.At(0, 0), ControlScene.At(0, -130), 13);
        _s.Input.Drag(ControlScene.At(0, 0), ControlScene.At(0, -50), 5);
        _s.PlayInput();
        Assert.Equal(["true", "false"], _s.Records);
        // Read while the lever still holds its function, so destroying the node must lower the
        // count by exactly one.
        int live = Live;
        _s.Engine.DestroyImmediate(lever.Node);
        Assert.Equal(live - 1, Live);
    }

    [Fact]
    public void The_swap_grid_takes_its_function_from_the_scripts_and_trades_cells_when_told()
    {
        var grid = _s.Engine.CreateNode("grid", _s.Root);
        grid.AddComponent<UIDragSwapItem>();
        // The cells are 80 wide and 100 apart, so clicks at x = 100 and x = 200 hit the second and
        // third place.
        for (int i = 0; i < 3; i++) _s.Touchable("cell" + i, grid, new Vector3(i * 100, 0, 0), 80, 80).Node.AddComponent<UIDragItem>();
        _s.Global("grid", grid);
        _s.Lua("U.SetDragSwapCallback(grid, record) U.SwapNode(grid, grid:GetChild(0), grid:GetChild(2))");
        // The swap is given 20 frames, a third of a second, to finish before order and positions
        // are checked. Children are reordered as well as moved: cell0 becomes the last child and
        // sits at x = 200.
        _s.Frames(20);
        Assert.Equal(["cell2", "cell1", "cell0"], grid.Children.Select(c => c.Name));
        Assert.Equal(new Vector3(200, 0, 0), grid.Find("cell0")!.LocalPosition);
        _s.Input.Click(ControlScene.At(100, 0)).Click(ControlScene.At(200, 0));
        _s.PlayInput();
        // Only the two clicks are recorded, so the swap made by SwapNode was not reported. The
        // numbers fit child indices counted from 0: the first click gives 1 with -1 for the other
        // cell, and the second adds index 2.
        Assert.Equal(["0,-1,1", "1,2,1"], _s.Records);
        _s.Lua("U.SetDragSwapEnable(grid, false)");
        Assert.False(grid.GetComponent<UIDragSwapItem>()!.Enabled);
        int live = Live;
        _s.Engine.DestroyImmediate(grid);
        Assert.Equal(live - 1, Live);
    }

    [Fact]
    public void One_call_runs_each_ring_and_the_progress_ring_reports_its_colour_thresholds()
    {
        var ring = _s.Sprite("ring", null, Vector3.Zero, 100, 100);
        ring.Type = UiSpriteType.Filled;
        ring.Node.AddComponent<UISpriteFillProgress>().type = FillType.Backward;
        var timer = _s.Sprite("timer", null, Vector3.Zero, 100, 100);
        timer.Node.AddComponent<UISpriteFill>().type = FillType.Backward;
        _s.Global("ring", ring.Node);
        _s.Global("timer", timer.Node);

        // The callback records the state together with the green part of the ring's colour at that
        // moment, so one entry such as "3,0.1" checks both.
        _s.Lua("U.PlayFillProgress(ring, 10, function(state) record(state, string.format('%.1f', ring:GetComponent('UISprite').color.g)) end)");
        _s.Lua("U.PlayFillAmount(timer, 4)");
        var at = new List<(float, string)>();
        // 105 steps of 0.1 s make 10.5 s, just past the ring's 10 s, so the final state is
        // included. A step is noted only if the record list grew during it, with its time and
        // newest entry.
        for (int i = 1; i <= 105; i++)
        {
            int before = _s.Records.Count;
            _s.Engine.Step(0.1f);
            if (_s.Records.Count > before) at.Add((i / 10f, _s.Records[^1]));
            // After 20 steps 2 of the timer's 4 seconds are gone, so half is left.
            if (i == 20) Assert.Equal(0.5f, timer.FillAmount, 3);
        }
        Assert.Equal(["1,1.0", "2,1.0", "3,0.1", "4,0.1"], at.Select(a => a.Item2));
        // States 2 and 3 arrive at 30 % and 70 % of the 10 s, and state 4 just before the end.
        // Rounding removes the float error of i / 10f.
        Assert.Equal([0.1f, 3.0f, 7.0f, 9.9f], at.Select(a => MathF.Round(a.Item1, 1)));
        Assert.Equal(0f, ring.Alpha);

        _s.Lua("U.StopFillSprite(timer)");
        Assert.Equal(0f, timer.Alpha);
        _s.Lua("U.SetFillProgress(ring, 2, record)");
        _s.Engine.Step(0.1f);
        // Here record is the callback itself, so state 1 is written as "1" without a colour; the
        // expression turns that into "()" to meet the expected text. The alpha shows that the
        // ring, hidden at the end of its first run, is visible again.
        Assert.Equal((1f, "1,()"), (ring.Alpha, "1," + (_s.Records[^1] == "1" ? "()" : _s.Records[^1])));
    }

    [Fact]
    public void A_progress_function_may_start_the_next_move_and_stop_lets_it_go()
    {
        var node = _s.Engine.CreateNode("bar", _s.Root);
        node.AddComponent<UiProgressBar>().Set(0, notify: false);
        node.AddComponent<UIProgressFillAmount>();
        _s.Global("bar", node);
        // Read before the function is handed over, so the last assertion can expect exactly this
        // count again.
        int live = Live;
        // The counter limits the chain to two moves: the end of the first starts another to 1 over
        // 0.5 s, and the end of the second starts none.
        _s.Lua("""
            moves = 0
            U.SetProgressFillAmountLuaFunc(bar, function()
              moves = moves + 1
              if moves == 1 then U.PlayProgressFillAmount(bar, 0.5, 1, false) end
            end)
            U.PlayProgressFillAmount(bar, 0.2, 0.5, true)
            """);
        _s.Engine.Run(5, 0.1f);
        // the first move ended at 0.2 s; the one its function started has run 0.3 s of its 0.5
        Assert.Equal("1", _s.Eval("moves"));
        // The second move goes from 0.5 to 1, and 0.3 of its 0.5 s are done: 0.5 + 0.5 x 0.6 =
        // 0.8.
        Assert.Equal(0.8f, node.GetComponent<UiProgressBar>()!.Value, 4);
        // Another 0.8 s brings the total to 1.3 s, well past the second end at 0.7 s.
        _s.Engine.Run(8, 0.1f);
        Assert.Equal(("2", 1f), (_s.Eval("moves"), node.GetComponent<UiProgressBar>()!.Value));
        // The function survives the end of both moves; stopping is what releases it.
        _s.Lua("U.StopProgressFillAmount(bar)");
        Assert.Equal(live, Live);
    }

    [Fact]
    public void The_wallet_counts_up_from_the_number_given()
    {
        var node = _s.Engine.CreateNode("wallet", _s.Root);
        var label = node.AddComponent<UiLabel>();
        node.AddComponent<UILbNumAnim>();
        _s.Global("wallet", node);
        // Four arguments give start, target and seconds; the shorter form below leaves out the
        // start.
        _s.Lua("T.PlayNumberAnim(wallet, 1000, 25000, 0.5)");
        _s.Frames(10);
        long mid = node.GetComponent<UILbNumAnim>()!.nowNumber;
        // 10 frames are about 0.17 s, a third of the way in time, so the number must have left
        // 1000 without reaching 25000.
        Assert.InRange(mid, 1001, 24999);
        // 35 frames in all are about 0.58 s, which is past the 0.5 s of the count.
        _s.Frames(25);
        Assert.Equal("25,000", label.Text);
        _s.Lua("T.PlayNumberAnim(wallet, 26000, 0)");
        // Even with a duration of 0 the test runs one frame before it reads the label, while the
        // reset below is read without one.
        _s.Frames(1);
        Assert.Equal("26,000", label.Text);
        _s.Lua("T.ResetNumberAnim(wallet)");
        Assert.Equal("0", label.Text);
    }

    [Fact]
    public void Widgets_added_by_the_scripts_are_laid_out_and_the_last_place_comes_back_as_two_numbers()
    {
        var group = _s.Engine.CreateNode("bar", _s.Root);
        group.AddComponent<UIAutoLayout>().isStartAdaption = false;
        for (int i = 0; i < 3; i++) _s.Sprite("item" + i, group, Vector3.Zero, 50, 20 + 10 * i);
        _s.Global("bar", group);
        _s.Lua("for i = 0, 2 do U.AddAdaptionWidget(bar, bar:GetChild(i)) end U.DoAdaption(bar)");
        // The heights are 20, 30 and 40. With the first centre at 0 and no spacing, the second
        // lies at -(10 + 15) = -25 and the third at -25 - (15 + 20) = -60. No frame runs, so the
        // script calls alone do the layout. The call stands last in string.format, so Lua passes
        // on both of its results.
        Assert.Equal("0 -60", _s.Eval("string.format('%g %g', U.GetAutoLayotLastItemPos(bar))"));
        // The layout exists this time; the error is about the node to be added, which has no
        // widget to measure.
        Assert.Contains("XUtils.AddAdaptionWidget: node 'bare' has no widget", _s.Eval("select(2, pcall(U.AddAdaptionWidget, bar, bare))"));
    }

    [Fact]
    public void The_sliders_are_bound_at_the_root_with_their_fields()
    {
        var node = _s.Touchable("bet", null, Vector3.Zero, 400, 30).Node;
        node.AddComponent<UiSlider>();
        node.AddComponent<UISliderRange>();
        for (int i = 0; i < 3; i++) _s.Sprite("chip" + i, node, Vector3.Zero, 10, 6, "sliderchip_01");
        var label = _s.Engine.CreateNode("amount", node).AddComponent<UiLabel>();
        var buy = _s.Touchable("buy", null, Vector3.Zero, 400, 30).Node;
        buy.AddComponent<UiSlider>();
        buy.AddComponent<UISliderValue>();
        _s.Global("bet", node);
        _s.Global("buy", buy);
        _s.Lua("""
            range = bet:GetComponent('UISliderRange')
            range.transChips = { bet:FindChild('chip0'), bet:FindChild('chip1'), bet:FindChild('chip2') }
            range.lbValue = bet:FindChild('amount'):GetComponent('UILabel')
            range.frameName = 'sliderchip_12'
            range.bPlayingMaxAnima = false
            range:SetRange(100, 1100, 100, record)
            """);
        // Reading the fields back through Lua shows that they can be read as well as set. The
        // value after SetRange is the minimum, 100.
        Assert.Equal("3 sliderchip_12 false 100", _s.Eval("#range.transChips .. ' ' .. range.frameName .. ' ' .. tostring(range.bPlayingMaxAnima) .. ' ' .. range:GetValue()"));
        Assert.Equal("100", label.Text);
        // A third argument of 0 is refused with an error that names the node. The method is called
        // through pcall, so range has to be passed as its own first argument.
        Assert.Contains("UISliderRange.SetRange on 'bet'", _s.Eval("select(2, pcall(range.SetRange, range, 0, 10, 0, nil))"));

        // The word "label" in the script is replaced by the lookup of the first slider's label, so
        // both sliders write to the same one and its text changes from "100" to "7100".
        _s.Lua("""
            amount = buy:GetComponent('UISliderValue')
            amount.lbValue = label
            amount.goMax = bet:FindChild('chip0')
            amount:SetLuaFunCall(function(atLimit) record('limit', atLimit) end)
            amount:SetRange(100, 20100, 20100, 1)
            amount:SetValue(7100)
            """.Replace("label", "bet:FindChild('amount'):GetComponent('UILabel')"));
        // goMax is compared with a fresh lookup of chip0, so two script references to the same
        // node have to be equal.
        Assert.Equal("7100 true", _s.Eval("amount:GetValue() .. ' ' .. tostring(amount.goMax == bet:FindChild('chip0'))"));
        Assert.Equal("7100", label.Text);
        // The first slider still holds its own function at this point; clearing the second must
        // release one handle and leave that one.
        int live = Live;
        _s.Lua("amount:ClearLuaFun()");
        Assert.Equal(live - 1, Live);
    }
}
