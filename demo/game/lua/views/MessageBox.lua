-- A message with one button, above every view (a box of the tips camera). Messages that come while one
-- is open wait their turn.
MessageBox = { go = nil, behaviour = nil, queue = {}, current = nil, opening = false }

function MessageBox.IsOpen() return MessageBox.go ~= nil or MessageBox.opening end

-- Shows title and text; onOk() after the player closed it.
function MessageBox.Show(title, text, onOk)
  table.insert(MessageBox.queue, { title = title, text = text, onOk = onOk })
  if not MessageBox.IsOpen() then MessageBox.Next() end
end

function MessageBox.Next()
  local item = table.remove(MessageBox.queue, 1)
  if item == nil then return end
  MessageBox.current = item
  MessageBox.opening = true
  XUtils.GetViewManager():CreateBox("MessageBox", function(go)
    MessageBox.opening = false
    if MessageBox.go ~= go then MessageBox.Awake(go) end
    MessageBox.Fill()
  end)
end

-- The box opens from small to its size.
function MessageBox.Start()
  local box = UI.Find(MessageBox.go, "Box")
  XObject.SetScale(box, Vector3.New(0.6, 0.6, 1))
  XTween.ShowWindow(box, 0.25)
end

function MessageBox.Awake(go)
  MessageBox.go = go
  MessageBox.behaviour = UI.Behaviour(go)
  UI.Button(MessageBox.behaviour, UI.Find(go, "Box/BtnOk"), function() MessageBox.Close() end)
end

function MessageBox.Fill()
  local go, item = MessageBox.go, MessageBox.current
  UI.Text(go, "Box/Title", item.title)
  UI.Text(go, "Box/Message", item.text)
  UI.Text(go, "Box/BtnOk/Label", T("box.ok"))
end

function MessageBox.Close()
  local go, item = MessageBox.go, MessageBox.current
  if go == nil then return end
  MessageBox.go, MessageBox.behaviour, MessageBox.current = nil, nil, nil
  XTween.CloseWindow(UI.Find(go, "Box"), 0.18, function()
    UI.Close(go)
    if item and item.onOk then item.onOk() end
    -- the closed box leaves the scene at the end of the frame; the next one is a new box
    Timer.After(0.05, MessageBox.Next)
  end)
end
