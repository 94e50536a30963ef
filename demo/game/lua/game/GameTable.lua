-- The table the player sits at: its seats, the round's phase, the bets on each area and the cards. It
-- follows the server's frames whether or not the table view is up yet; the view draws from it and is told
-- of every change to animate it.
local Cmd, Area, Phase = Define.Cmd, Define.Area, Define.Phase

GameTable = {}

local function reset()
  GameTable.info = nil
  GameTable.seat = nil
  GameTable.phase = Phase.Idle
  GameTable.roundId = 0
  GameTable.results = 0
  GameTable.seats = {}
  GameTable.deadline = 0
  GameTable.ClearRound()
end

function GameTable.ClearRound()
  GameTable.bets = { [Area.Dragon] = { total = 0, mine = 0 }, [Area.Tiger] = { total = 0, mine = 0 }, [Area.Tie] = { total = 0, mine = 0 } }
  GameTable.cards = nil
  GameTable.result = nil
end

reset()

function GameTable.IsSeated() return GameTable.seat ~= nil end

-- Tells the view, when it is up.
local function notify(name, ...)
  if TableView.IsOpen() and TableView[name] then TableView[name](...) end
end

function GameTable.Enter(info, seat)
  reset()
  GameTable.info, GameTable.seat = info, seat
  Network.On(Cmd.TABLE_STATE, GameTable, GameTable.OnState)
  Network.On(Cmd.SEAT, GameTable, GameTable.OnSeat)
  Network.On(Cmd.ROUND_START, GameTable, GameTable.OnRoundStart)
  Network.On(Cmd.PLAYER_BET, GameTable, GameTable.OnPlayerBet)
  Network.On(Cmd.BET, GameTable, GameTable.OnBet)
  Network.On(Cmd.DEAL, GameTable, GameTable.OnDeal)
  Network.On(Cmd.RESULT, GameTable, GameTable.OnResult)
  Network.On(Cmd.BALANCE, GameTable, function(msg) GamePlayer.SetBalance(msg.balance) end)
  Network.On(Cmd.LEAVE, GameTable, GameTable.OnLeave)
  XDebug.Log("GameTable: seated at table " .. info.id .. ", seat " .. seat)
  TableView.Open()
end

function GameTable.Leave()
  if not GameTable.IsSeated() then return end
  Network.Send(Protocol.Leave())
end

-- Leaves the table's state and view (after the server's LEAVE answer, or when the connection ended),
-- and reports the visit: the table, the rounds played to their result, the pools' use.
function GameTable.Exit()
  Network.Off(GameTable)
  local wasSeated, info, results = GameTable.IsSeated(), GameTable.info, GameTable.results
  reset()
  if wasSeated then
    TableView.Close()
    Report.Send("table_visit", { table = info.name, rounds = results, pools = Pools.TakeCounts() })
  end
end

function GameTable.OnLeave(msg)
  GameTable.Exit()
  Lobby.Refresh()
end

function GameTable.OnState(msg)
  GameTable.phase, GameTable.roundId, GameTable.seats = msg.phase, msg.roundId, msg.seats
  notify("ShowSeats")
  notify("ShowPhase")
end

function GameTable.OnSeat(msg)
  GameTable.seats[msg.seat] = msg.occupied and { name = msg.name, balance = msg.balance, bot = msg.bot } or nil
  if msg.seat == GameTable.seat and msg.occupied then GamePlayer.SetBalance(msg.balance) end
  notify("ShowSeat", msg.seat)
end

function GameTable.OnRoundStart(msg)
  GameTable.ClearRound()
  GameTable.phase, GameTable.roundId = Phase.Betting, msg.roundId
  GameTable.deadline = Engine.Time.time + msg.betMs / 1000
  notify("OnRoundStart")
end

function GameTable.OnPlayerBet(msg)
  local bet = GameTable.bets[msg.area]
  bet.total = bet.total + msg.amount
  if msg.seat == GameTable.seat then bet.mine = bet.mine + msg.amount end
  notify("OnPlayerBet", msg.seat, msg.area, msg.amount)
end

-- The answer to our own BET: the balance after it, or why it was refused.
function GameTable.OnBet(msg)
  if msg.result == 0 then GamePlayer.SetBalance(msg.balance) end
  notify("OnBetAnswer", msg.result, msg.area, msg.amount)
end

function GameTable.OnDeal(msg)
  GameTable.phase = Phase.Showing
  GameTable.cards = { dragon = msg.dragon, tiger = msg.tiger }
  notify("OnDeal", msg.dragon, msg.tiger)
end

function GameTable.OnResult(msg)
  GameTable.result = msg
  GameTable.results = GameTable.results + 1
  GamePlayer.SetBalance(msg.balance)
  notify("OnResult", msg)
end

-- Bets `amount` on `area` when the round takes bets.
function GameTable.Bet(area, amount)
  if GameTable.phase ~= Phase.Betting then return false, "bet.error.2" end
  if amount > GamePlayer.balance then return false, "bet.error.5" end
  Network.Send(Protocol.Bet(area, amount))
  return true
end

function GameTable.SecondsLeft()
  return math.max(0, GameTable.deadline - Engine.Time.time)
end
