-- The game's socket: connects through the network manager, receives every socket event in
-- Network.OnSocket, reads each frame by its command and hands it to the modules listening for it. While
-- connected it sends a heartbeat so the server keeps the connection.
local Socket, Cmd = Define.Socket, Define.Cmd

Network = { connected = false, connecting = false, listeners = {}, heartbeat = nil, onConnect = nil, onClosed = nil }

function Network.IsConnected() return Network.connected end

local function manager() return Extension.XUtils.GetNetManager() end

-- Connects to host:port; onConnect() once connected, onClosed(state) when the connection fails or ends.
function Network.Connect(host, port, onConnect, onClosed)
  Network.onConnect, Network.onClosed = onConnect, onClosed
  Network.connecting = true
  XDebug.Log("Network.Connect " .. host .. ":" .. port)
  manager():SendConnect(host, port)
end

function Network.Close()
  Network.onClosed = nil
  Network.StopHeartbeat()
  if Network.connected or Network.connecting then manager():CloseConnect() end
  Network.connected, Network.connecting = false, false
end

-- Sends a sealed frame (Protocol); the network manager closes the buffer.
function Network.Send(frame)
  if not Network.connected then
    frame:Close()
    return false
  end
  manager():SendMessage(frame)
  return true
end

-- fn(msg) for every frame of `cmd` until Off(owner).
function Network.On(cmd, owner, fn)
  local list = Network.listeners[cmd]
  if list == nil then
    list = {}
    Network.listeners[cmd] = list
  end
  list[owner] = fn
end

function Network.Off(owner)
  for _, list in pairs(Network.listeners) do list[owner] = nil end
end

function Network.StopHeartbeat()
  if Network.heartbeat then Network.heartbeat:Stop() end
  Network.heartbeat = nil
end

local function closed(state)
  local was = Network.connected or Network.connecting
  Network.connected, Network.connecting = false, false
  Network.StopHeartbeat()
  local fn = Network.onClosed
  Network.onClosed = nil
  if was and fn then fn(state) end
end

local function dispatch(cmd, msg)
  local list = Network.listeners[cmd]
  if list == nil then return end
  for owner, fn in pairs(list) do
    local ok, err = xpcall(fn, debug.traceback, msg)
    if not ok then XDebug.LogError("Network: handler of command " .. cmd .. " failed: " .. tostring(err)) end
  end
end

-- Every socket event, in arrival order: 17 connected, 18 failed, 19 closed, 20 a frame.
function Network.OnSocket(state, buffer)
  if state == Socket.Connect then
    Network.connected, Network.connecting = true, false
    Network.heartbeat = Timer.Every(Define.HeartbeatSeconds, function() Network.Send(Protocol.Heartbeat()) end)
    local fn = Network.onConnect
    Network.onConnect = nil
    if fn then fn() end
  elseif state == Socket.Exception or state == Socket.Disconnect then
    XDebug.Log("Network: socket " .. (state == Socket.Exception and "failed" or "closed"))
    closed(state)
  elseif state == Socket.Message then
    local cmd = Protocol.ReadHeader(buffer)
    local reader = cmd and Protocol.Read[cmd]
    if reader == nil then
      XDebug.LogError("Network: a frame of unknown command " .. tostring(cmd))
      return
    end
    local msg = reader(buffer)
    if cmd == Cmd.ERROR then XDebug.Log("Network: server error " .. msg.code .. ": " .. msg.message) end
    dispatch(cmd, msg)
  end
end
