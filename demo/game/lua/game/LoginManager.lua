-- The guest login: the keys and the encrypted guest login over HTTP, then the socket login sealed with
-- the byte-substitution codec; afterwards the lobby. It also handles a lost connection.
local Cmd = Define.Cmd

LoginManager = { busy = false, account = nil, loggedIn = false }

-- This installation's device id for the guest account, made once and kept in the stored settings.
function LoginManager.DeviceId()
  local id = XDevice.GetCache(Define.DeviceKey)
  if id == nil or id == "" then
    id = "desktop-" .. XUtils.RandomMD5()
    XDevice.SetCache(Define.DeviceKey, id)
  end
  return id
end

local function fail(key, detail)
  LoginManager.busy = false
  XDebug.Log("LoginManager: " .. key .. (detail and (" (" .. tostring(detail) .. ")") or ""))
  if LoginView.IsOpen() then LoginView.SetBusy(false, T(key)) end
end

-- The guest button (the debug console calls it too).
function LoginManager.OnGuestClick()
  if LoginManager.busy or LoginManager.loggedIn then return end
  LoginManager.busy = true
  LoginView.SetBusy(true, T("login.connecting"))
  Http.FetchKeys(function(ok, why)
    if not ok then return fail("login.error.server", why) end
    Http.Guest(LoginManager.DeviceId(), nil, function(account, why2)
      if account == nil then return fail("login.error.refused", why2) end
      LoginManager.account = account
      LoginManager.ConnectSocket()
    end)
  end)
end

-- Opens the socket to the address of the guest answer and sends the sealed LOGIN frame.
function LoginManager.ConnectSocket()
  local account = LoginManager.account
  Network.On(Cmd.LOGIN, LoginManager, LoginManager.OnLogin)
  Network.On(Cmd.ERROR, LoginManager, LoginManager.OnServerError)
  Network.Connect(account.tcpHost, account.tcpPort, function()
    Network.Send(Protocol.Login(account.uid, account.token))
  end, LoginManager.OnConnectionLost)
end

function LoginManager.OnLogin(msg)
  if msg.verify ~= 0 then return fail("login.error.refused", "check byte " .. msg.verify) end
  if msg.result ~= 0 then
    Network.Close()
    return fail("login.error.refused", "result " .. msg.result)
  end
  LoginManager.busy, LoginManager.loggedIn = false, true
  GamePlayer.SetAccount({ uid = msg.uid, name = msg.name, balance = msg.balance, token = LoginManager.account.token })
  XDebug.Log("LoginManager: logged in as " .. msg.name .. " (uid " .. msg.uid .. ")")
  LoginView.Close()
  LobbyView.Open()
  Lobby.Start()
end

function LoginManager.OnServerError(msg)
  if msg.code == 5 then
    LoginManager.Reset()
    MessageBox.Show(T("error.title"), T("error.elsewhere"))
  end
end

-- The connection failed or ended: back to the login screen, saying so.
function LoginManager.OnConnectionLost(state)
  local wasLoggedIn = LoginManager.loggedIn
  LoginManager.Reset()
  if wasLoggedIn then MessageBox.Show(T("error.title"), T("error.lost")) else fail("login.error.server", "socket " .. state) end
end

-- Leaves the lobby or table and shows the login screen again.
function LoginManager.Reset()
  Lobby.Stop()
  GameTable.Exit()
  Network.Off(LoginManager)
  Network.Close()
  LoginManager.busy, LoginManager.loggedIn = false, false
  GamePlayer.Clear()
  LobbyView.Close()
  if not LoginView.IsOpen() then LoginView.Open() end
end

function LoginManager.Logout()
  XDebug.Log("LoginManager: logged out")
  LoginManager.Reset()
end
