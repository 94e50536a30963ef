-- Support of the network script tests: waits on real time (the server answers in real time while the test
-- runner steps frames on a virtual clock), a recorder of what "Network.OnSocket" receives, and Base64.
local socket = require "socket.core"

local NetTest = {}

-- Steps frames until pred() is true; fails after `seconds` of real time.
function NetTest.wait_real(pred, seconds, what)
  local limit = socket.gettime() + (seconds or 10)
  while not pred() do
    if socket.gettime() > limit then error((what or "condition") .. " not met within " .. (seconds or 10) .. " s", 2) end
    coroutine.step(1)
    socket.sleep(0.005)
  end
end

-- Waits, without stepping a frame, until at least n socket events are queued for the next frame.
function NetTest.wait_queued(n, seconds)
  local limit = socket.gettime() + (seconds or 10)
  while TestHost.QueuedSocketEvents() < n do
    if socket.gettime() > limit then
      error(TestHost.QueuedSocketEvents() .. " socket events queued, waited for " .. n, 2)
    end
    socket.sleep(0.002)
  end
end

-- Installs Network.OnSocket; every call is kept as { state, buffer, frame, cmd } (cmd read from Message
-- frames, whose buffer is then positioned after the header). A frame's own buffer can be read only during
-- its call: what is kept of a frame is a buffer over a copy of its bytes.
function NetTest.record()
  local rec = { events = {} }
  Network = {
    OnSocket = function(state, buffer)
      if state == 20 then buffer = Framework.ByteBuffer.New(buffer:ToBytes()) end
      local e = { state = state, buffer = buffer, frame = Engine.Time.frameCount }
      if state == 20 then
        e.length = buffer:ReadShort()
        e.marker = buffer:ReadByte() * 256 + buffer:ReadByte()
        e.cmd = buffer:ReadShort()
      end
      rec.events[#rec.events + 1] = e
    end,
  }
  -- The first event of a state (and command) not yet taken, waiting for it in real time.
  function rec.take(state, cmd, seconds)
    local found
    NetTest.wait_real(function()
      for i, e in ipairs(rec.events) do
        if e.state == state and (cmd == nil or e.cmd == cmd) and not e.taken then
          e.taken = true
          found = e
          return true
        end
      end
      return false
    end, seconds, "socket event " .. state .. (cmd and (" cmd " .. cmd) or ""))
    return found
  end
  function rec.count(state)
    local n = 0
    for _, e in ipairs(rec.events) do if e.state == state then n = n + 1 end end
    return n
  end
  return rec
end

-- The manager, connected (the Connect event taken) and recording.
function NetTest.connect(host, port)
  local rec = NetTest.record()
  local net = Extension.XUtils.GetNetManager()
  net:SendConnect(host, port)
  rec.connect = rec.take(17)
  return net, rec
end

-- Closes the connection and lets late events go; the next test starts with a quiet queue.
function NetTest.close(net)
  net:CloseConnect()
  wait_frames(2)
  Network = nil
end

local alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"

function NetTest.base64(s)
  local out = {}
  for i = 1, #s, 3 do
    local a, b, c = s:byte(i, i + 2)
    local n = (a << 16) | ((b or 0) << 8) | (c or 0)
    for k = 0, 3 do
      local index = (n >> (18 - 6 * k)) & 63
      out[#out + 1] = alphabet:sub(index + 1, index + 1)
    end
    if not c then out[#out] = "=" end
    if not b then out[#out - 1] = "=" end
  end
  return table.concat(out)
end

return NetTest
