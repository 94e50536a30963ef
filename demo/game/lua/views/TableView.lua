-- The table, in the game scene: the dealer's shoe and the two card places, the three bet areas, the
-- seats with their players and bots, the chip tray, the countdown and the round's result. It draws what
-- GameTable holds and animates what GameTable tells it.
local Area, Phase = Define.Area, Define.Phase

TableView = { go = nil, behaviour = nil, selected = 100, countdown = nil }

local areaNodes = { [Area.Dragon] = "Areas/Dragon", [Area.Tiger] = "Areas/Tiger", [Area.Tie] = "Areas/Tie" }
local seatCount = 6
local dealer = Vector3.New(0, 330, 0)

function TableView.IsOpen() return TableView.go ~= nil end

function TableView.Open()
  XUtils.GetGameManager():EnterGame("TableView", function(go)
    TableView.ShowAll()
  end)
end

function TableView.Close()
  if not TableView.IsOpen() then return end
  if TableView.countdown then TableView.countdown:Stop() end
  TableView.countdown = nil
  GamePlayer.Unlisten(TableView)
  TableChips.Clear()
  TableCards.Clear()
  TableControls.Clear()
  TableChips.layer, TableCards.layer = nil, nil
  TableView.go, TableView.behaviour = nil, nil
  TableView.revealing, TableView.pendingResult, TableView.heldBalance, TableView.seatsHeld = false, nil, nil, false
  local gm = XUtils.GetGameManager()
  gm:ExitGame()
  if LobbyView.IsOpen() then LobbyView.behaviour:SendEvent("enter_lobby") end
end

-- The table slides in from below.
function TableView.Start()
  XObject.SetLocalY(UI.Find(TableView.go, "Tray"), -420)
  XTween.Move(UI.Find(TableView.go, "Tray"), 0.35, Vector3.New(0, -292, 0))
end

function TableView.Awake(go)
  TableView.go = go
  TableView.behaviour = UI.Behaviour(go)
  local b = TableView.behaviour
  UI.Button(b, UI.Find(go, "TopBar/BtnBack"), function() GameTable.Leave() end)
  for area, path in pairs(areaNodes) do
    UI.Button(b, UI.Find(go, path), function() TableView.PlaceBet(area) end)
  end
  for _, value in ipairs(Define.Chips) do
    UI.Button(b, UI.Find(go, "Tray/Chip" .. value), function() TableView.Select(value) end)
  end
  TableChips.Init(UI.Find(go, "Chips"))
  TableCards.Init(UI.Find(go, "Cards"))
  TableControls.Init(go)
  GamePlayer.Listen(TableView, TableView.ShowBalance)
  TableView.countdown = Timer.Every(0.1, TableView.Tick)
  TableView.ApplyTexts()
end

function TableView.ApplyTexts()
  local go = TableView.go
  local info = GameTable.info
  UI.Text(go, "TopBar/TableName", info and info.name or "")
  UI.Text(go, "TopBar/Limits", info and T("table.limits", Texts.Chips(info.minBet), Texts.Chips(info.maxBet)) or "")
  UI.Text(go, "Areas/Dragon/Title", T("area.dragon"))
  UI.Text(go, "Areas/Tiger/Title", T("area.tiger"))
  UI.Text(go, "Areas/Tie/Title", T("area.tie"))
  UI.Text(go, "Dealer/DragonLabel", T("area.dragon"))
  UI.Text(go, "Dealer/TigerLabel", T("area.tiger"))
  TableView.ShowBets()
  TableView.ShowPhase()
  TableView.ShowSeats()
end

-- Everything from the model, for a view that just opened.
function TableView.ShowAll()
  local go = TableView.go
  XObject.SetActive(UI.Find(go, "Result"), false)
  TableView.Select(TableView.selected)
  TableView.ShowBalance(GamePlayer.balance)
  TableView.ShowSeats()
  TableView.ShowBets()
  TableView.ShowPhase()
  local cards = GameTable.cards
  if cards then
    TableCards.Place(cards.dragon, TableView.Slot("Dragon"))
    TableCards.Place(cards.tiger, TableView.Slot("Tiger"))
  end
end

-- While the cards are being turned the new balance waits, so it does not tell the result first.
function TableView.ShowBalance(balance)
  if not TableView.IsOpen() then return end
  if TableView.revealing then
    TableView.heldBalance = balance
    return
  end
  TableControls.ShowBalance(balance)
end

function TableView.ShowSeats()
  if not TableView.IsOpen() then return end
  for seat = 0, seatCount - 1 do TableView.ShowSeat(seat) end
end

function TableView.ShowSeat(seat)
  if TableView.revealing then
    TableView.seatsHeld = true
    return
  end
  local node = XObject.Find(TableView.go, "Seats/Seat" .. seat)
  if node == nil then return end
  local s = GameTable.seats[seat]
  local mine = seat == GameTable.seat
  XObject.SetActive(UI.Find(node, "Avatar"), s ~= nil)
  UI.Text(node, "Name", s and (mine and T("table.you", s.name) or s.name) or T("table.empty"))
  UI.Text(node, "Balance", s and Texts.Chips(s.balance) or "")
  -- the player's name in gold; an empty plate dimmed
  XObject.SetColor(UI.Find(node, "Name"), mine and "ffd45a" or "ffffff")
  XObject.SetAlpha(node, s and 1 or 0.55)
end

function TableView.ShowBets()
  if not TableView.IsOpen() then return end
  for area, path in pairs(areaNodes) do
    local bet = GameTable.bets[area]
    UI.Text(TableView.go, path .. "/Total", T("table.total", Texts.Chips(bet.total)))
    UI.Text(TableView.go, path .. "/Mine", bet.mine > 0 and T("table.mine", Texts.Chips(bet.mine)) or "")
  end
end

function TableView.ShowPhase()
  if not TableView.IsOpen() then return end
  local go = TableView.go
  UI.Text(go, "TopBar/Round", GameTable.roundId > 0 and T("table.round", GameTable.roundId) or "")
  local text
  if GameTable.phase == Phase.Betting then text = T("table.bet")
  elseif GameTable.phase == Phase.Showing then text = T("table.nomore")
  else text = T("table.waiting") end
  TableView.SetStatus(text)
  if GameTable.phase == Phase.Betting then TableControls.StartTurn(GameTable.SecondsLeft()) else TableControls.StopTurn() end
  TableView.Tick()
end

function TableView.SetStatus(text, colour)
  local status = UI.Find(TableView.go, "Status")
  XObject.SetLabel(status, text)
  XObject.SetColor(status, colour or "fff4d6")
end

-- The countdown while bets are taken.
function TableView.Tick()
  if not TableView.IsOpen() then return end
  local timer = UI.Find(TableView.go, "Dealer/Timer")
  local betting = GameTable.phase == Phase.Betting
  XObject.SetActive(timer, betting)
  if betting then
    local left = math.ceil(GameTable.SecondsLeft())
    UI.Text(timer, "Label", tostring(left))
    if left <= 0 and not TableView.closedBets then
      TableView.closedBets = true
      TableView.SetStatus(T("table.nomore"))
    end
  end
end

-- The chip the next bet uses: raised over the tray, with the glow under it.
function TableView.Select(value)
  TableView.selected = value
  local go = TableView.go
  for _, v in ipairs(Define.Chips) do
    local chip = UI.Find(go, "Tray/Chip" .. v)
    local pos = XObject.GetLocalPosition(chip)
    XTween.Move(chip, 0.12, Vector3.New(pos.x, v == value and 14 or 0, 0))
  end
  local chip = UI.Find(go, "Tray/Chip" .. value)
  local selector = UI.Find(go, "Tray/Selector")
  XObject.SetActive(selector, true)
  local pos = XObject.GetLocalPosition(chip)
  XTween.Move(selector, 0.12, Vector3.New(pos.x, 14, 0))
  TableControls.OnChip(value)
end

-- The bet slider chose the amount: no chip of the tray is picked.
function TableView.LowerChips()
  local go = TableView.go
  for _, v in ipairs(Define.Chips) do
    local chip = UI.Find(go, "Tray/Chip" .. v)
    local pos = XObject.GetLocalPosition(chip)
    XTween.Move(chip, 0.12, Vector3.New(pos.x, 0, 0))
  end
  XObject.SetActive(UI.Find(go, "Tray/Selector"), false)
end

function TableView.PlaceBet(area)
  local ok, why = GameTable.Bet(area, TableView.selected)
  if not ok then TableView.Flash(T(why)) end
end

function TableView.Flash(text)
  TableView.SetStatus(text, "ff7a6a")
  XTween.ShakeScale(UI.Find(TableView.go, "Status"), 0.08)
end

-- Where chips of a seat come from and go back to (the player's own come from the tray or the bet slider).
function TableView.SeatPosition(seat)
  local go = TableView.go
  if seat == GameTable.seat then
    -- an amount of the bet slider comes from the slider
    local chip = XObject.Find(go, "Tray/Chip" .. TableView.selected) or UI.Find(go, "Tray/BetSlider")
    return XObject.WorldToLocal(UI.Find(go, "Chips"), XObject.GetPosition(chip))
  end
  local node = XObject.Find(go, "Seats/Seat" .. tostring(seat))
  if node == nil then return dealer end
  return XObject.WorldToLocal(UI.Find(go, "Chips"), XObject.GetPosition(node))
end

function TableView.Slot(which)
  local go = TableView.go
  return XObject.WorldToLocal(UI.Find(go, "Cards"), XObject.GetPosition(UI.Find(go, "Dealer/" .. which .. "Slot")))
end

-- Notifications from GameTable.

function TableView.OnRoundStart()
  TableView.closedBets = false
  TableView.revealing, TableView.pendingResult = false, nil
  XObject.SetActive(UI.Find(TableView.go, "Result"), false)
  for _, path in pairs(areaNodes) do XObject.SetAlpha(UI.Find(TableView.go, path .. "/Glow"), 0) end
  TableChips.Clear()
  TableCards.Clear()
  TableView.ShowBets()
  TableView.ShowPhase()
  XTween.ShakeScale(UI.Find(TableView.go, "Status"), 0.12)
end

function TableView.OnPlayerBet(seat, area, amount)
  local node = UI.Find(TableView.go, areaNodes[area])
  local centre = XObject.WorldToLocal(UI.Find(TableView.go, "Chips"), XObject.GetPosition(node))
  local w, h = UI.Size(node)
  TableChips.Throw(TableView.SeatPosition(seat), area, amount, seat, centre, Vector3.New(w, h, 0))
  TableView.ShowBets()
end

function TableView.OnBetAnswer(result, area, amount)
  if result ~= 0 then TableView.Flash(T("bet.error." .. result)) end
end

function TableView.OnDeal(dragon, tiger)
  TableView.ShowPhase()
  TableControls.StopTurn()
  local shoe = XObject.WorldToLocal(UI.Find(TableView.go, "Cards"), XObject.GetPosition(UI.Find(TableView.go, "Dealer/Shoe")))
  TableView.revealing = true
  TableCards.Deal(dragon, shoe, TableView.Slot("Dragon"), 0, nil)
  TableCards.Deal(tiger, shoe, TableView.Slot("Tiger"), 0.6, TableView.Revealed)
end

-- Both cards are face up: now the result (which the server sent with the cards) and the new balances.
function TableView.Revealed()
  if not TableView.IsOpen() or not TableView.revealing then return end
  TableView.revealing = false
  local msg = TableView.pendingResult
  TableView.pendingResult = nil
  if msg then TableView.ShowResult(msg) end
  if TableView.heldBalance then TableView.ShowBalance(TableView.heldBalance) end
  TableView.heldBalance = nil
  if TableView.seatsHeld then TableView.ShowSeats() end
  TableView.seatsHeld = false
end

local winnerKeys = { [Area.Dragon] = "result.dragon", [Area.Tiger] = "result.tiger", [Area.Tie] = "result.tie" }

function TableView.OnResult(msg)
  if TableView.revealing then
    TableView.pendingResult = msg
  else
    TableView.ShowResult(msg)
  end
end

function TableView.ShowResult(msg)
  local go = TableView.go
  local glow = UI.Find(go, areaNodes[msg.winner] .. "/Glow")
  XTween.Alpha(glow, 0.3, 0.85)
  TableChips.Settle(msg.winner, dealer, TableView.SeatPosition)
  local result = UI.Find(go, "Result")
  XObject.SetActive(result, true)
  UI.Text(result, "Label", T(winnerKeys[msg.winner]))
  local won = msg.payout - msg.stake
  -- the new balance that follows counts up
  TableControls.countUp = won > 0
  local line
  if msg.stake == 0 then line = ""
  elseif won > 0 then line = T("result.won", Texts.Chips(won))
  elseif won == 0 then line = T("result.even")
  else line = T("result.lost", Texts.Chips(-won)) end
  UI.Text(result, "Win", line)
  XTween.PlayScale(result, 0.35)
  TableView.SetStatus("")
end
