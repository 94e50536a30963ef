-- The lobby: the player's name and chips, the winners' ticker rolling in the top bar, a scrolling list of
-- the server's tables with a join button each (a recycling list: its pool of rows is filled by index), and
-- buttons to refresh, open the leaderboard and the chat, switch the language, log out and quit.
local Phase = Define.Phase

LobbyView = { go = nil, behaviour = nil, tables = {} }

function LobbyView.IsOpen() return LobbyView.go ~= nil end

function LobbyView.Open()
  XUtils.GetViewManager():CreateView("LobbyView", function(go)
    LobbyView.behaviour:SendEvent("enter_lobby")
    LobbyView.ShowTables(Lobby.tables)
  end)
end

function LobbyView.Close()
  if not LobbyView.IsOpen() then return end
  LobbyView.behaviour:SendEvent("exit_lobby")
  GamePlayer.Unlisten(LobbyView)
  Social.Unlisten(LobbyView)
  local go = LobbyView.go
  LobbyView.go, LobbyView.behaviour, LobbyView.tables, LobbyView.listPlaced, LobbyView.tickerRolling = nil, nil, {}, false, false
  UI.Close(go)
end

function LobbyView.Awake(go)
  LobbyView.go = go
  LobbyView.behaviour = UI.Behaviour(go)
  LobbyView.list = UI.Find(go, "List/View")
  LobbyView.ticker = UI.Find(go, "TopBar/Ticker")
  XUtils.AddWrapScrollUpdateItemEvent(LobbyView.list, LobbyView.FillRow)
  XUtils.AddRollingScrollUpdateItemEvent(LobbyView.ticker, LobbyView.FillTicker)
  Social.Listen("winners", LobbyView, LobbyView.ShowWinners)
  local b = LobbyView.behaviour
  UI.Button(b, UI.Find(go, "BottomBar/BtnRefresh"), function() Lobby.Refresh() end)
  UI.Button(b, UI.Find(go, "BottomBar/BtnLeaders"), function() LeaderboardView.Open() end)
  UI.Button(b, UI.Find(go, "BottomBar/BtnChat"), function() ChatView.Open() end)
  UI.Button(b, UI.Find(go, "BottomBar/BtnQuit"), function() QuitBox.Open() end)
  UI.Button(b, UI.Find(go, "BottomBar/BtnSlot"), function() SlotView.Open() end)
  UI.Button(b, UI.Find(go, "TopBar/BtnLanguage"), function() Texts.Switch(Texts.Current() == "en" and "id" or "en") end)
  UI.Button(b, UI.Find(go, "TopBar/BtnLogout"), function() LoginManager.Logout() end)
  GamePlayer.Listen(LobbyView, LobbyView.ShowBalance)
  LobbyView.KeepClearOfCutOut()
  LobbyView.ApplyTexts()
end

-- The views' camera keeps the picture clear of a phone's display cut-out (the whole window on a desktop).
function LobbyView.KeepClearOfCutOut()
  local camera = Engine.Node.FindWithTag("CameraScene")
  if camera ~= nil and camera:GetComponent("UISafeScreen") == nil then camera:AddComponent("UISafeScreen") end
end

-- The list slides up into place.
function LobbyView.Start()
  local list = UI.Find(LobbyView.go, "List")
  local at = XObject.GetLocalPosition(list)
  XObject.SetLocalY(list, at.y - 60)
  XTween.Move(list, 0.3, at)
end

function LobbyView.ApplyTexts()
  local go = LobbyView.go
  UI.Text(go, "TopBar/Name", GamePlayer.name)
  UI.Text(go, "TopBar/Id", T("lobby.id", GamePlayer.playerId))
  UI.Text(go, "TopBar/BtnLanguage/Label", T("language.switch"))
  UI.Text(go, "Title", T("lobby.title"))
  UI.Text(go, "BottomBar/BtnRefresh/Label", T("lobby.refresh"))
  UI.Text(go, "BottomBar/BtnLeaders/Label", T("lobby.leaders"))
  UI.Text(go, "BottomBar/BtnChat/Label", T("lobby.chat"))
  UI.Text(go, "BottomBar/BtnQuit/Label", T("lobby.quit"))
  UI.Text(go, "BottomBar/BtnSlot/Label", T("lobby.slot"))
  LobbyView.ShowBalance(GamePlayer.balance)
  LobbyView.ShowTables(Lobby.tables)
  if LobbyView.tickerRolling then XUtils.UpdateItems(LobbyView.ticker) end
end

-- The chips plate takes the width of the balance, and the top bar's right side lines up again after it.
function LobbyView.ShowBalance(balance)
  if not LobbyView.IsOpen() then return end
  UI.Text(LobbyView.go, "TopBar/Chips/Value", Texts.Chips(balance))
  LobbyView.LayOutTopBar()
end

function LobbyView.LayOutTopBar()
  XUtils.DoAdaption(UI.Find(LobbyView.go, "TopBar/Chips"))
  XUtils.DoAdaption(UI.Find(LobbyView.go, "TopBar"))
end

local icons = { "table_jade", "table_gold", "table_royal" }

local function phaseText(t)
  if t.occupied >= t.seats then return T("lobby.full") end
  if t.phase == Phase.Betting then return T("lobby.phase.betting") end
  if t.phase == Phase.Showing then return T("lobby.phase.showing") end
  return T("lobby.phase.idle")
end

-- One row of the pool for the table at 0-based `index`; rows past the last table are hidden.
function LobbyView.FillRow(row, index)
  local t = LobbyView.tables[index + 1]
  XObject.SetActive(row, t ~= nil)
  if t == nil then return end
  XObject.SetSprite(UI.Find(row, "Icon"), icons[(t.id - 1) % #icons + 1], false)
  UI.Text(row, "Name", t.name)
  UI.Text(row, "Bets", T("lobby.bets", Texts.Chips(t.minBet), Texts.Chips(t.maxBet)))
  UI.Text(row, "Seats", T("lobby.seats", t.occupied, t.seats))
  UI.Text(row, "Phase", phaseText(t))
  UI.Text(row, "BtnJoin/Label", T("lobby.join"))
  local join = UI.Find(row, "BtnJoin")
  UI.Button(LobbyView.behaviour, join, function() Lobby.Join(t.id) end)
  UI.SetEnabled(join, t.occupied < t.seats and GamePlayer.balance >= t.minBet)
end

-- The tables in the list: placed from the top the first time, refilled in place afterwards.
function LobbyView.ShowTables(tables)
  if not LobbyView.IsOpen() then return end
  LobbyView.tables = tables
  XUtils.SetWrapScrollMaxIndex(LobbyView.list, #tables - 1)
  if not LobbyView.listPlaced then
    XUtils.ResetWrapScrollPosition(LobbyView.list)
    LobbyView.listPlaced = #tables > 0
  else
    XUtils.UpdateItems(LobbyView.list)
  end
end

-- ----- the winners' ticker -----

-- The ticker's row at `index` shows the wins round and round, newest first.
function LobbyView.FillTicker(row, index)
  local wins = Social.winners
  local text = ""
  if #wins > 0 then
    local w = wins[index % #wins + 1]
    text = T("lobby.ticker", w.name, Texts.Chips(w.amount), w.table)
  end
  UI.Text(row, "Text", text)
end

-- The first news of the wins starts the ticker; later news shows as the rows come round.
function LobbyView.ShowWinners(wins)
  if not LobbyView.IsOpen() or #wins == 0 then return end
  if LobbyView.tickerRolling then return end
  LobbyView.tickerRolling = true
  XUtils.ResetRollingScrollPosition(LobbyView.ticker)
  XUtils.SetDoAutoRollingScroll(LobbyView.ticker, 3)
end
