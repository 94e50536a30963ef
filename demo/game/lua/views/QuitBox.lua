-- "Leave the game?": opened by the Escape key or the lobby's quit button.
QuitBox = { go = nil, behaviour = nil, opening = false }

function QuitBox.IsOpen() return QuitBox.go ~= nil or QuitBox.opening end

function QuitBox.Open()
  if QuitBox.IsOpen() then return end
  QuitBox.opening = true
  XUtils.GetViewManager():CreateBox("QuitBox", function(go)
    QuitBox.opening = false
    if QuitBox.go ~= go then QuitBox.Awake(go) end
  end)
end

-- The box opens from small to its size.
function QuitBox.Start()
  local box = UI.Find(QuitBox.go, "Box")
  XObject.SetScale(box, Vector3.New(0.6, 0.6, 1))
  XTween.ShowWindow(box, 0.25)
end

function QuitBox.Awake(go)
  QuitBox.go = go
  QuitBox.behaviour = UI.Behaviour(go)
  UI.Text(go, "Box/Title", T("quit.title"))
  UI.Text(go, "Box/Message", T("quit.message"))
  UI.Text(go, "Box/BtnCancel/Label", T("box.cancel"))
  UI.Text(go, "Box/BtnOk/Label", T("quit.ok"))
  UI.Button(QuitBox.behaviour, UI.Find(go, "Box/BtnCancel"), function() QuitBox.Close() end)
  UI.Button(QuitBox.behaviour, UI.Find(go, "Box/BtnOk"), function() Game.Quit() end)
end

function QuitBox.Close()
  local go = QuitBox.go
  if go == nil then return end
  QuitBox.go, QuitBox.behaviour = nil, nil
  XTween.CloseWindow(UI.Find(go, "Box"), 0.18, function() UI.Close(go) end)
end
