-- The table's controls: the bet slider beside the chip tray (the betting rule: at most twenty steps from the
-- table's minimum, each a multiple of 500, its "all in" plate at the player's whole balance), the countdown
-- ring round the player's seat while bets are taken, the wallet that counts up after a win, and the dealt
-- cards the player can pick up and drag about (they slide back to their place when let go).
TableControls = { slider = nil, setting = false, countUp = false, shown = nil }

local BetRule = 1

function TableControls.Init(go)
  local node = UI.Find(go, "Tray/BetSlider")
  TableControls.node = node
  TableControls.slider = node:GetComponent("UISliderValue")
  TableControls.amount = UI.Find(node, "Amount")
  TableControls.ring = UI.Find(go, "Seats/TurnRing")
  TableControls.wallet = UI.Find(go, "TopBar/Balance/Value")
  TableControls.countUp, TableControls.shown, TableControls.ranged = false, nil, false
  UI.Text(node, "AllIn/Label", T("table.allin"))
  XObject.AddSliderChange(node, TableControls.OnSlider)
end

function TableControls.Clear()
  TableControls.node, TableControls.slider, TableControls.amount, TableControls.ring, TableControls.wallet = nil, nil, nil, nil, nil
end

-- ----- the bet slider -----

-- Bets from the table's minimum up to its maximum or the whole balance, whichever is lower; the slider keeps
-- the amount chosen. A balance below the table's minimum leaves the slider off.
function TableControls.SetRange(balance)
  local info, slider = GameTable.info, TableControls.slider
  if slider == nil or info == nil then return end
  local low, high = info.minBet, math.min(info.maxBet, balance)
  local usable = high > low
  UI.SetEnabled(TableControls.node, usable)
  TableControls.ranged = usable
  if not usable then
    XObject.SetActive(UI.Find(TableControls.node, "AllIn"), false)
    TableControls.ShowAmount(TableView.selected)
    return
  end
  TableControls.setting = true
  slider:SetRange(low, high, balance, BetRule)
  slider:SetValue(math.max(low, math.min(high, TableView.selected)))
  TableControls.setting = false
  TableControls.ShowAmount(TableView.selected)
end

-- The player moved the slider: its amount is the next bet, and no chip of the tray is picked.
function TableControls.OnSlider()
  if TableControls.setting or not TableControls.ranged then return end
  TableView.selected = TableControls.slider:GetValue()
  TableView.LowerChips()
  TableControls.ShowAmount(TableView.selected)
end

-- A chip of the tray was picked: the slider goes near its value.
function TableControls.OnChip(value)
  if TableControls.slider == nil then return end
  if TableControls.ranged then
    TableControls.setting = true
    TableControls.slider:SetValue(value)
    TableControls.setting = false
  end
  TableControls.ShowAmount(value)
end

function TableControls.ShowAmount(value)
  if TableControls.amount then XObject.SetLabel(TableControls.amount, XUtils.FormatNumber(value)) end
end

-- ----- the countdown ring -----

-- Round the avatar of the player's seat: it is their turn to bet until the time runs out.
function TableControls.StartTurn(seconds)
  local ring = TableControls.ring
  if ring == nil or GameTable.seat == nil or seconds <= 0 then return end
  local avatar = XObject.Find(TableView.go, "Seats/Seat" .. GameTable.seat .. "/Avatar")
  if avatar == nil then return end
  ring:SetParent(avatar, false)
  XObject.SetLocalPosition(ring, Vector3.New(0, 0, 0))
  XUtils.PlayFillProgress(ring, seconds, function(state)
    -- red: the last few seconds
    if state == 3 and TableControls.ring then XTween.ShakeScale(TableControls.ring, 0.1) end
  end)
end

function TableControls.StopTurn()
  if TableControls.ring then XUtils.StopFillSprite(TableControls.ring) end
end

-- ----- the wallet -----

-- The balance: counted up over a second after a win, shown at once otherwise.
function TableControls.ShowBalance(balance)
  local wallet = TableControls.wallet
  if wallet == nil then return end
  local rising = TableControls.countUp and TableControls.shown ~= nil and balance > TableControls.shown
  TableControls.countUp = false
  XTween.PlayNumberAnim(wallet, balance, rising and 1.2 or 0)
  TableControls.shown = balance
  TableControls.SetRange(balance)
end

-- ----- dealt cards -----

-- A face-up card the player may drag; let go, it slides back to `home`.
function TableControls.DragCard(card, home)
  XObject.SetButton(card, true)
  XUtils.AddDragEvent(card, function(dragging)
    if dragging then
      XTween.Scale(card, 0.1, 1.12)
    else
      XTween.Scale(card, 0.15, 1.0)
      XTween.Move(card, 0.25, home)
    end
  end)
end

-- A card going back to its pool: no drag, no collider.
function TableControls.ReleaseCard(card)
  XUtils.RemoveDragEvent(card, false)
end
