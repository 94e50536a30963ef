-- What the shell tells the game: pause, resume, the Escape key and the end.
Game = { paused = false }

function Game.OnGamePause()
  Game.paused = true
  XDebug.Log("Game.OnGamePause")
end

-- Socket events that came in while paused were dropped by the shell: ask again for what may have changed.
function Game.OnGameResume()
  Game.paused = false
  XDebug.Log("Game.OnGameResume")
  if not Network.IsConnected() then return end
  if GameTable.IsSeated() then Network.Send(Protocol.Balance()) else Lobby.Refresh() end
end

-- Escape closes the open dialog, or asks whether to quit.
function Game.OnKeyboard(key)
  if key ~= 27 then return end
  if MessageBox.IsOpen() then MessageBox.Close()
  elseif QuitBox.IsOpen() then QuitBox.Close()
  elseif not UpdateBox.IsOpen() then QuitBox.Open()
  end
end

function Game.OnDestroy()
  XDebug.Log("Game.OnDestroy")
  Timer.StopAll()
  Network.Close()
end

function Game.Quit()
  XDebug.Log("Game.Quit")
  Network.Close()
  XUtils.Quit()
end
