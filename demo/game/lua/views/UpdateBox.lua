-- Offers the newer build of the scripts that the server has: update now (a hot update, with the loading
-- view's progress) or later (the game goes on with the installed build).
UpdateBox = { go = nil, behaviour = nil, offer = nil, onUpdate = nil, onLater = nil, opening = false }

function UpdateBox.IsOpen() return UpdateBox.go ~= nil or UpdateBox.opening end

function UpdateBox.Open(offer, onUpdate, onLater)
  UpdateBox.offer, UpdateBox.onUpdate, UpdateBox.onLater = offer, onUpdate, onLater
  UpdateBox.opening = true
  XUtils.GetViewManager():CreateBox("UpdateBox", function(go)
    UpdateBox.opening = false
    if UpdateBox.go ~= go then UpdateBox.Awake(go) end
  end)
end

-- The box opens from small to its size.
function UpdateBox.Start()
  local box = UI.Find(UpdateBox.go, "Box")
  XObject.SetScale(box, Vector3.New(0.6, 0.6, 1))
  XTween.ShowWindow(box, 0.25)
end

function UpdateBox.Awake(go)
  UpdateBox.go = go
  UpdateBox.behaviour = UI.Behaviour(go)
  local offer = UpdateBox.offer
  UI.Text(go, "Box/Title", T("update.title"))
  UI.Text(go, "Box/Message", T("update.message", offer.name, XUtils.FormatSize(offer.size)))
  UI.Text(go, "Box/BtnCancel/Label", T("update.later"))
  UI.Text(go, "Box/BtnOk/Label", T("update.now"))
  UI.Button(UpdateBox.behaviour, UI.Find(go, "Box/BtnCancel"), function() UpdateBox.Close(UpdateBox.onLater) end)
  UI.Button(UpdateBox.behaviour, UI.Find(go, "Box/BtnOk"), function()
    local offer2 = UpdateBox.offer
    UpdateBox.Close(function() UpdateBox.onUpdate(offer2) end)
  end)
end

function UpdateBox.Close(after)
  local go = UpdateBox.go
  if go == nil then return end
  UpdateBox.go, UpdateBox.behaviour = nil, nil
  XTween.CloseWindow(UI.Find(go, "Box"), 0.18, function()
    UI.Close(go)
    if after then after() end
  end)
end
