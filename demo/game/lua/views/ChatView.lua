-- The lobby chat: the latest lines, newest at the bottom, and a field to say something. Each new line puts
-- the list back at its bottom; once the chat holds its most lines, the oldest one goes with the list's
-- deletion, the lines after it sliding up one after another, and the new line takes the last place.
ChatView = { go = nil, behaviour = nil, lines = nil, input = nil, opening = false }

function ChatView.IsOpen() return ChatView.go ~= nil or ChatView.opening end

function ChatView.Open()
  if ChatView.IsOpen() then return end
  ChatView.opening = true
  XUtils.GetViewManager():CreateBox("ChatView", function(go)
    ChatView.opening = false
    if ChatView.go ~= go then ChatView.Awake(go) end
  end)
end

function ChatView.Awake(go)
  ChatView.go = go
  ChatView.behaviour = UI.Behaviour(go)
  ChatView.lines = UI.Find(go, "Box/Lines")
  ChatView.input = UI.Find(go, "Box/Input")
  UI.Text(go, "Box/Title", T("chat.title"))
  UI.Text(go, "Box/BtnSend/Label", T("chat.send"))
  XObject.SetInputDefault(ChatView.input, T("chat.hint"))
  UI.Button(ChatView.behaviour, UI.Find(go, "Box/BtnSend"), ChatView.Send)
  UI.Button(ChatView.behaviour, UI.Find(go, "Box/BtnClose"), function() ChatView.Close() end)
  XObject.AddInputSubmit(ChatView.input, ChatView.Send)
  XUtils.AddWrapScrollUpdateItemEvent(ChatView.lines, ChatView.FillLine)
  Social.Listen("chat", ChatView, ChatView.OnLine)
  XUtils.SetWrapScrollMaxIndex(ChatView.lines, #Social.chat - 1)
  XUtils.ResetWrapScrollToBottom(ChatView.lines)
end

function ChatView.Start()
  local box = UI.Find(ChatView.go, "Box")
  XObject.SetScale(box, Vector3.New(0.6, 0.6, 1))
  XTween.ShowWindow(box, 0.25)
end

-- The line at `index`; the pool's places past the last line show nothing (and take no room in the list).
function ChatView.FillLine(item, index)
  local text = UI.Find(item, "Text")
  local line = Social.chat[index + 1]
  XObject.SetWidget(text, line ~= nil)
  if line == nil then return end
  local who = line.uid == GamePlayer.playerId and "ffd66b" or "a9d8b8"
  XObject.SetLabel(text, "[" .. who .. "]" .. line.name .. ":[-] " .. line.text)
end

function ChatView.OnLine(lines, dropped)
  if ChatView.go == nil then return end
  local list = ChatView.lines
  if dropped then
    XUtils.DeleteWrapScrollItem(list, UI.Find(list, "0"))
    XUtils.SetWrapScrollMaxIndex(list, #lines - 1)
    XUtils.UpdateItems(list)
  else
    XUtils.SetWrapScrollMaxIndex(list, #lines - 1)
    XUtils.ResetWrapScrollToBottom(list)
  end
end

function ChatView.Send()
  local text = XObject.GetInput(ChatView.input)
  if Social.Say(text) then XObject.SetInput(ChatView.input, "") end
end

function ChatView.Close()
  local go = ChatView.go
  if go == nil then return end
  Social.Unlisten(ChatView)
  ChatView.go, ChatView.behaviour, ChatView.lines, ChatView.input = nil, nil, nil, nil
  XTween.CloseWindow(UI.Find(go, "Box"), 0.18, function() UI.Close(go) end)
end
