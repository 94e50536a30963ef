-- The login screen over the start view's login background: the guest button, a status line, the
-- version and the server.
LoginView = { go = nil, behaviour = nil, onReady = nil }

function LoginView.IsOpen() return LoginView.go ~= nil end

-- Opens the view; onReady() once it is on screen.
function LoginView.Open(onReady)
  LoginView.onReady = onReady
  XUtils.GetViewManager():CreateView("LoginView", function(go)
    LoginView.behaviour:SendEvent("exit_lobby")
    local ready = LoginView.onReady
    LoginView.onReady = nil
    if ready then ready() end
  end)
end

function LoginView.Close()
  local go = LoginView.go
  LoginView.go, LoginView.behaviour = nil, nil
  UI.Close(go)
end

function LoginView.Awake(go)
  LoginView.go = go
  LoginView.behaviour = UI.Behaviour(go)
  LoginView.guest = UI.Find(go, "Panel/BtnGuest")
  LoginView.status = UI.Find(go, "Panel/Status")
  UI.Button(LoginView.behaviour, LoginView.guest, function() LoginManager.OnGuestClick() end)
  UI.Button(LoginView.behaviour, UI.Find(go, "BtnLanguage"), function()
    Texts.Switch(Texts.Current() == "en" and "id" or "en")
  end)
  LoginView.ApplyTexts()
  XObject.SetLabel(LoginView.status, "")
end

function LoginView.Start()
  local panel = UI.Find(LoginView.go, "Panel")
  XObject.SetScale(panel, Vector3.New(0.6, 0.6, 1))
  XTween.ShowWindow(panel, 0.35)
end

function LoginView.ApplyTexts()
  local go = LoginView.go
  UI.Text(go, "Panel/Title", T("login.welcome"))
  UI.Text(go, "Panel/BtnGuest/Label", T("login.guest"))
  UI.Text(go, "BtnLanguage/Label", T("language.switch"))
  UI.Text(go, "Version", T("login.version", Version.name, Version.version))
  UI.Text(go, "Server", T("login.server", string.match(Http.Url(), "//([^/]+)") or Http.Url()))
end

-- While busy the guest button takes no clicks; `text` goes on the status line.
function LoginView.SetBusy(busy, text)
  if not LoginView.IsOpen() then return end
  UI.SetEnabled(LoginView.guest, not busy)
  XObject.SetLabel(LoginView.status, text or "")
end
