-- Small helpers the views share: finding nodes, making buttons, setting texts.
UI = { pressing = setmetatable({}, { __mode = "k" }) }

-- The script-bound view component of a view's node.
function UI.Behaviour(go)
  return go:GetComponent("LuaBehaviour")
end

-- The node at `path` under `go`; a missing node is a mistake in the template, so it is an error.
function UI.Find(go, path)
  local node = XObject.Find(go, path)
  if node == nil then error("the view '" .. go.name .. "' has no node '" .. path .. "'", 2) end
  return node
end

-- The widget's size as two numbers.
function UI.Size(go)
  local w, h = XObject.GetSize(go)
  if type(w) ~= "number" then w, h = w.x, w.y end
  return w, h
end

-- Makes `go` (a node with a collider in its template) a button of the view `behaviour`: pressed down a
-- little while held, calling fn(go) on a click. A second call only replaces the click handler.
function UI.Button(behaviour, go, fn)
  if not UI.pressing[go] then
    XObject.AddPress(go, function(node, down)
      XTween.Scale(node, 0.08, down and 0.94 or 1.0)
    end)
    UI.pressing[go] = true
  end
  behaviour:AddClick(go, function(node)
    local ok, err = xpcall(fn, debug.traceback, node)
    if not ok then XDebug.LogError("button " .. node.name .. ": " .. tostring(err)) end
  end)
end

-- Turns a button on or off: it stops taking touches and dims.
function UI.SetEnabled(go, enabled)
  XObject.SetButton(go, enabled)
  XObject.SetAlpha(go, enabled and 1 or 0.5)
end

function UI.Text(go, path, text)
  XObject.SetLabel(UI.Find(go, path), text)
end

-- Removes a view made by the view manager.
function UI.Close(go)
  if go ~= nil then Extension.XUtils.GetViewManager():CloseView(go, true) end
end
