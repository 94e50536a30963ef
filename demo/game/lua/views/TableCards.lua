-- The two cards of a round: dealt face down from the shoe along an arc, then turned over; face up, the
-- player may drag them about. Card nodes come from the "Card" pool.
TableCards = { layer = nil, dealt = {} }

function TableCards.Init(layer)
  TableCards.layer = layer
  TableCards.dealt = {}
  if not TableCards.poolMade then
    Pools.Create("Card", 2, 8, "CardItem")
    TableCards.poolMade = true
  end
end

-- Deals `code` from `from` to `to` after `delay` seconds; onShown() once it is face up.
function TableCards.Deal(code, from, to, delay, onShown)
  Timer.After(delay, function()
    if TableCards.layer == nil then return end
    local go = Pools.Take("Card", TableCards.layer)
    XObject.SetLayer(go, TableCards.layer.layer)
    TableCards.dealt[#TableCards.dealt + 1] = go
    XObject.SetSprite(go, "card_back", false)
    XObject.SetScale(go, Vector3.New(0.7, 0.7, 1))
    XObject.SetLocalPosition(go, from)
    XTween.Scale(go, 0.45, 1.0)
    XTween.BezierFly2(go, from, to, 0.45, 90, function()
      TableCards.Turn(go, code, function()
        TableControls.DragCard(go, to)
        if onShown then onShown() end
      end)
    end)
  end)
end

-- Turns a card over: narrows it to an edge, puts its face on, widens it again.
function TableCards.Turn(go, code, onShown)
  XTween.Scale(go, 0.12, Vector3.New(0, 1, 1), function()
    XObject.SetSprite(go, Define.CardSprite(code), false)
    XTween.Scale(go, 0.12, Vector3.New(1, 1, 1), function()
      if onShown then onShown() end
    end)
  end)
end

-- A card already on the table when the view opens: face up at once.
function TableCards.Place(code, at)
  local go = Pools.Take("Card", TableCards.layer)
  XObject.SetLayer(go, TableCards.layer.layer)
  TableCards.dealt[#TableCards.dealt + 1] = go
  XObject.SetSprite(go, Define.CardSprite(code), false)
  XObject.SetLocalPosition(go, at)
  TableControls.DragCard(go, at)
end

function TableCards.Clear()
  for _, go in ipairs(TableCards.dealt) do
    TableControls.ReleaseCard(go)
    Pools.Release("Card", go)
  end
  TableCards.dealt = {}
end
