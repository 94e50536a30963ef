-- The chips on the felt: thrown from a seat (or the player's tray) into a bet area, and at the result
-- swept to the dealer or paid back to the seats. Chip nodes come from the "Chip" pool.
local Area = Define.Area

TableChips = { layer = nil, onFelt = {}, flying = {}, limitPerArea = 24 }

function TableChips.Init(layer)
  TableChips.layer = layer
  TableChips.onFelt = {}
  TableChips.flying = {}
  if not TableChips.poolMade then
    Pools.Create("Chip", 24, 160, "ChipItem")
    TableChips.poolMade = true
  end
end

-- The chips that make up an amount, largest first, at most six.
function TableChips.Split(amount)
  local pieces, chips = {}, Define.Chips
  for i = #chips, 1, -1 do
    while amount >= chips[i] and #pieces < 6 do
      pieces[#pieces + 1] = chips[i]
      amount = amount - chips[i]
    end
  end
  if #pieces == 0 then pieces[1] = chips[1] end
  return pieces
end

local function args(target, duration, delay, ease)
  local a = MotionArgs.New()
  a.target, a.duration, a.delay, a.ease = target, duration, delay or 0, ease or 6
  return a
end

-- Throws chips worth `amount` from `from` (a local position of the layer) to a random spot of the area.
function TableChips.Throw(from, area, amount, seat, areaCentre, areaSize)
  local list = TableChips.onFelt
  for i, value in ipairs(TableChips.Split(amount)) do
    local go = Pools.Take("Chip", TableChips.layer)
    -- a pooled node keeps the layer it was made with: give it the table's, so the table's camera draws it
    XObject.SetLayer(go, TableChips.layer.layer)
    XObject.SetSprite(go, "chip_" .. value, false)
    XObject.SetLocalPosition(go, from)
    XObject.SetScale(go, Vector3.New(1.2, 1.2, 1))
    local tx = areaCentre.x + (math.random() - 0.5) * (areaSize.x - 90)
    local ty = areaCentre.y + (math.random() - 0.5) * 40 - 12
    XTween.MoveTo(go, args(Vector3.New(tx, ty, 0), 0.38, (i - 1) * 0.05, 6), nil)
    XTween.Scale(go, 0.38, (i - 1) * 0.05, 1.0, nil)
    list[#list + 1] = { go = go, area = area, seat = seat }
  end
  TableChips.Trim(area)
end

-- Keeps the felt readable: the oldest chips of a crowded area leave it.
function TableChips.Trim(area)
  local count = 0
  for _, c in ipairs(TableChips.onFelt) do if c.area == area then count = count + 1 end end
  local i = 1
  while count > TableChips.limitPerArea and i <= #TableChips.onFelt do
    local c = TableChips.onFelt[i]
    if c.area == area then
      Pools.Release("Chip", c.go)
      table.remove(TableChips.onFelt, i)
      count = count - 1
    else
      i = i + 1
    end
  end
end

-- The result: chips of a losing area go to the dealer, the others back to the seat they came from
-- (a Dragon or Tiger stake on a Tie comes back halved, so it goes back too).
function TableChips.Settle(winner, dealer, seatPosition)
  for i, c in ipairs(TableChips.onFelt) do
    local paid = c.area == winner or (winner == Area.Tie and c.area ~= Area.Tie)
    local target = paid and seatPosition(c.seat) or dealer
    local go = c.go
    -- on its way back until the tween ends; a table left before then returns it at once (Clear)
    TableChips.flying[go] = true
    XTween.MoveTo(go, args(target, 0.5, (paid and 0.55 or 0) + (i % 8) * 0.03, 8), function()
      TableChips.flying[go] = nil
      Pools.Release("Chip", go)
    end)
  end
  TableChips.onFelt = {}
end

-- Every chip back to the pool, the ones still flying too (releasing one stops its tween, whose
-- completion then never runs).
function TableChips.Clear()
  for _, c in ipairs(TableChips.onFelt) do Pools.Release("Chip", c.go) end
  for go in pairs(TableChips.flying) do Pools.Release("Chip", go) end
  TableChips.onFelt = {}
  TableChips.flying = {}
end
