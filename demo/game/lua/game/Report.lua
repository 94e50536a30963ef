-- Event reports to the game server's "report.php" (AppConfig.EventUrl): a form with the JSON text
-- "data" and "sign", the MD5 of the event key (from the server's keys, XNetwork.EventKey) followed by
-- the Base64 of the data. Nothing is retried and the game does not wait for them.
local cjson = require "cjson.safe"

Report = {}

local alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"

function Report.Base64(text)
  local out = {}
  for i = 1, #text, 3 do
    local a, b, c = string.byte(text, i, i + 2)
    local n = (a << 16) | ((b or 0) << 8) | (c or 0)
    for k = 0, 3 do
      if k <= 1 or (k == 2 and b) or (k == 3 and c) then
        local index = (n >> (18 - 6 * k)) & 63
        out[#out + 1] = string.sub(alphabet, index + 1, index + 1)
      else
        out[#out + 1] = "="
      end
    end
  end
  return table.concat(out)
end

function Report.Sign(data) return XUtils.MD5(XNetwork.EventKey .. Report.Base64(data)) end

-- Sends { event = name, uid = the player's id } with the fields added.
function Report.Send(name, fields)
  if XNetwork.EventKey == "" then return XDebug.Log("Report: " .. name .. " not sent, no event key yet") end
  local body = { event = name, uid = GamePlayer.playerId }
  for k, v in pairs(fields or {}) do body[k] = v end
  local data = cjson.encode(body)
  local form = Engine.WebForm.New()
  form:AddField("sign", Report.Sign(data))
  form:AddField("data", data)
  XNetwork.Request(Framework.AppConfig.EventUrl, form, function(ok, answer)
    if ok then XDebug.Log("Report: " .. name .. " sent") else XDebug.Log("Report: " .. name .. " not taken: " .. tostring(answer)) end
  end)
end
