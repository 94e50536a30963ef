-- The demo server's web API at AppConfig.HttpUrl ("/api.php"): the version check, the client keys and the
-- hybrid-encrypted guest login.
local cjson = require "cjson.safe"

Http = {}

function Http.Url() return Framework.AppConfig.HttpUrl end

-- POSTs the form fields; done(ok, body) on the main thread.
function Http.Post(fields, done)
  local form = Engine.WebForm.New()
  for name, value in pairs(fields) do form:AddField(name, value) end
  XNetwork.Request(Http.Url(), form, done)
end

-- The debug console switched the server: the next request goes to the new AppConfig.HttpUrl, and a
-- logged-in player logs in there again.
function Http.UpdateHttp()
  XDebug.Log("Http.UpdateHttp: now " .. Http.Url())
  if Network.IsConnected() then LoginManager.Logout() end
end

-- done(offer) with { version, url, size } of the server's newest script build, or done(nil) when the
-- server offers none or cannot be reached (the game then goes on with what it has).
function Http.CheckVersion(current, done)
  Http.Post({ act = "version", version = tostring(current) }, function(ok, body)
    local answer = ok and cjson.decode(body) or nil
    if type(answer) ~= "table" or answer.code ~= 0 or type(answer.version) ~= "number" then
      XDebug.Log("Http.CheckVersion: no update information (" .. tostring(ok and "unexpected answer" or body) .. ")")
      return done(nil)
    end
    done({ version = answer.version, url = answer.url, size = answer.size or 0, name = answer.name or tostring(answer.version) })
  end)
end

-- done(true) once the keys are set for the codecs, done(false, why) otherwise.
function Http.FetchKeys(done)
  Http.Post({ act = "keys" }, function(ok, body)
    local keys = ok and cjson.decode(body) or nil
    if type(keys) ~= "table" or keys.code ~= 0 then return done(false, body) end
    XNetwork.SetPrivateKey(keys.aesKey, keys.aesVec, keys.eventKey)
    done(true)
  end)
end

-- done(account) with the decrypted answer (uid, token, name, balance, tcpHost, tcpPort, ws), the byte maps
-- set; done(nil, why) when the server refused.
function Http.Guest(device, name, done)
  local sealed = XNetwork.EncryptData(cjson.encode({ device = device, name = name }))
  Http.Post({ act = "guest", key = sealed[0], data = sealed[1] }, function(ok, body)
    if not ok then return done(nil, body) end
    local account = cjson.decode(XNetwork.DecryptData(body))
    if type(account) ~= "table" or account.code ~= 0 then return done(nil, "unexpected answer") end
    XNetwork.SetByteMap(account.sendMap, account.recvMap)
    done(account)
  end)
end
