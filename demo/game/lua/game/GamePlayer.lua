-- The logged-in player: id, name and chips as the server last said. Views listen for changes.
GamePlayer = { playerId = 0, name = "", balance = 0, token = nil, listeners = {} }

function GamePlayer.SetAccount(account)
  GamePlayer.playerId = account.uid
  GamePlayer.name = account.name
  GamePlayer.token = account.token
  GamePlayer.SetBalance(account.balance)
end

function GamePlayer.SetBalance(balance)
  GamePlayer.balance = balance
  for owner, fn in pairs(GamePlayer.listeners) do fn(balance) end
end

-- fn(balance) on every change, until Unlisten(owner).
function GamePlayer.Listen(owner, fn) GamePlayer.listeners[owner] = fn end
function GamePlayer.Unlisten(owner) GamePlayer.listeners[owner] = nil end

function GamePlayer.Clear()
  GamePlayer.playerId, GamePlayer.name, GamePlayer.token, GamePlayer.balance = 0, "", nil, 0
end
