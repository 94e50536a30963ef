-- The slot machine, reached from the lobby: pulled down far enough, its lever spins the three reels, which
-- stop one after another. It plays for fun: no chips change hands.
SlotView = { go = nil, behaviour = nil, spinning = false, timers = {} }

local symbols = { "sym_seven", "sym_cherry", "sym_bell", "sym_lemon", "sym_star" }

function SlotView.IsOpen() return SlotView.go ~= nil end

function SlotView.Open()
  if SlotView.IsOpen() then return end
  XUtils.GetViewManager():CreateView("SlotView", function(go) XTween.PlayScale(UI.Find(go, "Machine"), 0.25) end)
end

function SlotView.Close()
  if not SlotView.IsOpen() then return end
  for _, t in ipairs(SlotView.timers) do t:Stop() end
  local go = SlotView.go
  SlotView.go, SlotView.behaviour, SlotView.spinning, SlotView.timers = nil, nil, false, {}
  UI.Close(go)
end

function SlotView.Awake(go)
  SlotView.go = go
  SlotView.behaviour = UI.Behaviour(go)
  UI.Button(SlotView.behaviour, UI.Find(go, "BtnClose"), SlotView.Close)
  XUtils.AddDragSlotBarEvent(UI.Find(go, "Lever"), SlotView.OnLever)
  UI.Text(go, "Title", T("slot.title"))
  UI.Text(go, "Hint", T("slot.hint"))
  SlotView.SetStatus(T("slot.pull"))
end

function SlotView.Start() end

function SlotView.SetStatus(text, colour)
  local status = UI.Find(SlotView.go, "Status")
  XObject.SetLabel(status, text)
  XObject.SetColor(status, colour or "fff4d6")
end

-- The lever was let go: pulled to its last frames it starts the reels, otherwise it asks for a harder pull.
function SlotView.OnLever(isStart)
  if not SlotView.IsOpen() or SlotView.spinning then return end
  if not isStart then
    SlotView.SetStatus(T("slot.harder"), "ff7a6a")
    XTween.ShakeScale(UI.Find(SlotView.go, "Status"), 0.08)
    return
  end
  SlotView.Spin()
end

function SlotView.Spin()
  SlotView.spinning = true
  SlotView.SetStatus(T("slot.spinning"))
  local results = {}
  for i = 0, 2 do
    local symbol = UI.Find(SlotView.go, "Reels/Reel" .. i .. "/Symbol")
    local step = math.random(#symbols)
    local roll = Timer.Every(0.06, function()
      if not SlotView.IsOpen() then return end
      step = step % #symbols + 1
      XObject.SetSprite(symbol, symbols[step], false)
    end)
    SlotView.timers[#SlotView.timers + 1] = roll
    SlotView.timers[#SlotView.timers + 1] = Timer.After(0.8 + 0.35 * i, function()
      roll:Stop()
      if not SlotView.IsOpen() then return end
      results[i + 1] = math.random(#symbols)
      XObject.SetSprite(symbol, symbols[results[i + 1]], false)
      XTween.ShakeScale(symbol, 0.1)
      if i == 2 then SlotView.Stopped(results) end
    end)
  end
end

function SlotView.Stopped(results)
  SlotView.spinning, SlotView.timers = false, {}
  local a, b, c = results[1], results[2], results[3]
  if a == b and b == c then
    SlotView.SetStatus(T("slot.jackpot"), "ffd66b")
    XTween.ShakeScale(UI.Find(SlotView.go, "Machine"), 0.15)
  elseif a == b or b == c or a == c then
    SlotView.SetStatus(T("slot.pair"), "9ff0a0")
  else
    SlotView.SetStatus(T("slot.none"))
  end
end
