-- The lobby's tables as the server last listed them; LobbyView shows them.
local Cmd = Define.Cmd

Lobby = { tables = {}, refresher = nil }

function Lobby.Start()
  Network.On(Cmd.LOBBY, Lobby, function(msg)
    Lobby.tables = msg.tables
    if LobbyView.IsOpen() then LobbyView.ShowTables(msg.tables) end
  end)
  Network.On(Cmd.SIT, Lobby, Lobby.OnSit)
  Social.Start()
  Lobby.Refresh()
  Lobby.refresher = Timer.Every(Define.LobbyRefreshSeconds, function()
    if not GameTable.IsSeated() then Lobby.Refresh() end
  end)
end

function Lobby.Stop()
  Social.Stop()
  if Lobby.refresher then Lobby.refresher:Stop() end
  Lobby.refresher = nil
  Network.Off(Lobby)
end

function Lobby.Refresh()
  Network.Send(Protocol.Lobby())
  Social.AskWinners()
end

function Lobby.Find(tableId)
  for _, t in ipairs(Lobby.tables) do
    if t.id == tableId then return t end
  end
  return nil
end

-- Asks for a seat; the answer enters the table or says why not.
function Lobby.Join(tableId)
  if GameTable.IsSeated() or Lobby.joining then return end
  Lobby.joining = tableId
  Network.Send(Protocol.Sit(tableId))
end

function Lobby.OnSit(msg)
  Lobby.joining = nil
  if msg.result == 0 then
    GameTable.Enter(Lobby.Find(msg.tableId) or { id = msg.tableId, name = "", minBet = 0, maxBet = 0 }, msg.seat)
  else
    MessageBox.Show(T("lobby.title"), T("sit.error." .. msg.result))
  end
end
