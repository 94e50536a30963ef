-- The lobby's social side from the demo server (docs/protocol.md): the chips leaderboard, read in pages as
-- the leaderboard's list needs them; the lobby chat, of which the latest lines are kept; and the latest
-- wins of the tables, which the lobby's ticker rolls through.
local Cmd = Define.Cmd
Cmd.LEADERBOARD, Cmd.CHAT, Cmd.WINNERS = 15, 16, 17
Define.ErrorChatRefused = 7

Social = {
  PageSize = 50,
  MaxChatLines = 12,
  board = { total = 0, yourRank = 0, entries = {}, asked = {} },
  chat = {},
  winners = {},
  listeners = { board = {}, chat = {}, winners = {} },
}

local R = Protocol.Read

R[Cmd.LEADERBOARD] = function(b)
  local msg = { total = b:ReadInt(), offset = b:ReadInt(), yourRank = b:ReadInt(), entries = {} }
  for i = 1, b:ReadShort() do
    msg.entries[i] = { rank = b:ReadInt(), name = b:ReadString(), chips = b:ReadLong(), you = b:ReadByte() == 1 }
  end
  return msg
end

R[Cmd.CHAT] = function(b) return { uid = b:ReadInt(), name = b:ReadString(), text = b:ReadString() } end

R[Cmd.WINNERS] = function(b)
  local list = {}
  for i = 1, b:ReadByte() do list[i] = { name = b:ReadString(), amount = b:ReadLong(), table = b:ReadString() } end
  return list
end

local function notify(kind, ...)
  for _, fn in pairs(Social.listeners[kind]) do
    local ok, err = xpcall(fn, debug.traceback, ...)
    if not ok then XDebug.LogError("Social " .. kind .. ": " .. tostring(err)) end
  end
end

-- fn(...) on news of `kind` ("board", "chat" or "winners") until Unlisten(owner).
function Social.Listen(kind, owner, fn) Social.listeners[kind][owner] = fn end

function Social.Unlisten(owner)
  for _, list in pairs(Social.listeners) do list[owner] = nil end
end

function Social.Start()
  Network.On(Cmd.LEADERBOARD, Social, Social.OnPage)
  Network.On(Cmd.CHAT, Social, Social.OnChat)
  Network.On(Cmd.WINNERS, Social, function(list)
    Social.winners = list
    notify("winners", list)
  end)
  Network.On(Cmd.ERROR, Social, function(msg)
    if msg.code == Define.ErrorChatRefused then XDebug.Log("chat line refused: " .. msg.message) end
  end)
  Social.AskWinners()
end

function Social.Stop()
  Network.Off(Social)
  Social.board = { total = 0, yourRank = 0, entries = {}, asked = {} }
  Social.chat = {}
end

-- ----- the leaderboard -----

-- The entry at 0-based `index`, or nil while its page is on its way (asked for here once).
function Social.Entry(index)
  local e = Social.board.entries[index]
  if e == nil then Social.AskPage(math.floor(index / Social.PageSize)) end
  return e
end

function Social.AskPage(page)
  local board = Social.board
  if board.asked[page] then return end
  board.asked[page] = true
  Network.Send(Protocol.Frame(Cmd.LEADERBOARD, function(f)
    f:WriteInt(page * Social.PageSize)
    f:WriteShort(Social.PageSize)
  end))
end

-- A fresh board: forgets the pages (chips change) and asks for the first.
function Social.RefreshBoard()
  Social.board = { total = Social.board.total, yourRank = Social.board.yourRank, entries = {}, asked = {} }
  Social.AskPage(0)
end

function Social.OnPage(msg)
  local board = Social.board
  board.total, board.yourRank = msg.total, msg.yourRank
  for i, e in ipairs(msg.entries) do board.entries[msg.offset + i - 1] = e end
  notify("board", board)
end

-- ----- the chat -----

function Social.Say(text)
  if text == nil or string.match(text, "^%s*$") then return false end
  return Network.Send(Protocol.Frame(Cmd.CHAT, function(f) f:WriteString(text) end))
end

-- Keeps the latest lines; the listeners learn whether the oldest one went.
function Social.OnChat(line)
  local lines = Social.chat
  lines[#lines + 1] = line
  local dropped = #lines > Social.MaxChatLines
  if dropped then table.remove(lines, 1) end
  notify("chat", lines, dropped)
end

-- ----- the winners -----

function Social.AskWinners() Network.Send(Protocol.Frame(Cmd.WINNERS)) end
