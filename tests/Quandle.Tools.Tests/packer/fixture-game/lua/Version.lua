Version = {}

function Version.OnVersion()
  require "game.Main"
  Main.Start()
end
