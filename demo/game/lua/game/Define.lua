-- Constants of the demo game and of the demo server's protocol (docs/protocol.md).
XDebug = Extension.XDebug
XObject = Extension.XObject
XTween = Extension.XTween
XNetwork = Extension.XNetwork
XUtils = Extension.XUtils
XDevice = Extension.XDevice

Define = {
  -- socket event states delivered to Network.OnSocket
  Socket = { Connect = 17, Exception = 18, Disconnect = 19, Message = 20 },

  Cmd = {
    LOGIN = 1, HEARTBEAT = 2, ECHO = 3,
    LOBBY = 10, SIT = 11, LEAVE = 12, BET = 13, BALANCE = 14,
    TABLE_STATE = 20, SEAT = 21, ROUND_START = 22, PLAYER_BET = 23, DEAL = 24, RESULT = 25,
    ERROR = 99,
  },

  -- bet areas and round winners
  Area = { Dragon = 0, Tiger = 1, Tie = 2 },
  AreaNames = { [0] = "Dragon", [1] = "Tiger", [2] = "Tie" },

  -- table phases
  Phase = { Idle = 0, Betting = 1, Showing = 2 },

  -- the chips a player bets with, smallest first (the chips atlas has "chip_" .. value)
  Chips = { 10, 50, 100, 500, 1000, 5000 },

  -- suits in card codes (suit * 16 + rank) and their letters in the cards atlas
  SuitLetters = { [0] = "s", [1] = "h", [2] = "c", [3] = "d" },

  HeartbeatSeconds = 15,
  LobbyRefreshSeconds = 5,
  DeviceKey = "quandle_demo_device",
}

-- The sprite name of a card code from the server.
function Define.CardSprite(code)
  local suit, rank = math.floor(code / 16), code % 16
  return "card_" .. Define.SuitLetters[suit] .. rank
end
