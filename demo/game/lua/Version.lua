-- The first script the shell runs (after the binding layer's start-up script), and again after every hot
-- update: it (re)loads the game's modules, asks the server whether a newer build of the scripts exists and
-- offers it, then opens the login screen.
Version = Version or {}

-- This build of the scripts. The server's "version" answer names its newest build; a higher number is
-- offered as a hot update.
Version.version = 1
Version.name = "1.0.0"
-- The oldest script build the server still accepts (read by the debug console).
Version.support = 1

-- In load order: every later module may use the earlier ones at load time.
local modules = {
  "game.Define", "game.Texts", "game.Timer", "game.UI", "game.Protocol", "game.Http", "game.Report",
  "game.Pools", "game.GamePlayer", "game.Network", "game.Social", "game.Lobby", "game.GameTable", "game.LoginManager", "game.Game",
  "views.MessageBox", "views.QuitBox", "views.UpdateBox", "views.LoginView", "views.LeaderboardView", "views.ChatView", "views.LobbyView",
  "views.TableCards", "views.TableChips", "views.TableView",
  "views.TableControls", "views.SlotView",
}

-- Loads every module afresh, so that the scripts a hot update installed replace the running ones.
function Version.Load()
  for _, name in ipairs(modules) do package.loaded[name] = nil end
  for _, name in ipairs(modules) do require(name) end
end

function Version.OnVersion()
  Version.Load()
  XDebug.Log("Version.OnVersion: scripts " .. Version.name .. " (build " .. Version.version .. ")")
  Http.CheckVersion(Version.version, function(offer)
    if offer ~= nil and offer.version > Version.version then
      UpdateBox.Open(offer, Version.Update, Version.EnterLogin)
    else
      Version.EnterLogin()
    end
  end)
end

-- Downloads and installs the offered build; the shell runs Version.OnVersion again when it is in place.
function Version.Update(offer)
  XDebug.Log("Version.Update: build " .. offer.version .. " from " .. offer.url)
  Extension.XUtils.GetAppManager():DownloadGameRes(offer.url, offer.size)
end

-- Opens the login screen; the shell's loading view goes once it is up.
function Version.EnterLogin()
  LoginView.Open(function()
    Extension.XUtils.GetAppManager():OnGameReady()
  end)
end
