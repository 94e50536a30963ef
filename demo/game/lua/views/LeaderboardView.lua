-- The leaderboard: the demo world's 1,000 richest players and the player's own place, one list of 1,000
-- shown through a pool of 12 rows. Rows are filled by index from the pages the server has sent; a row of a
-- page still on its way shows dots and is filled again when the page comes.
LeaderboardView = { go = nil, behaviour = nil, list = nil, opening = false, placed = false }

function LeaderboardView.IsOpen() return LeaderboardView.go ~= nil or LeaderboardView.opening end

function LeaderboardView.Open()
  if LeaderboardView.IsOpen() then return end
  LeaderboardView.opening = true
  XUtils.GetViewManager():CreateBox("LeaderboardView", function(go)
    LeaderboardView.opening = false
    if LeaderboardView.go ~= go then LeaderboardView.Awake(go) end
  end)
end

function LeaderboardView.Awake(go)
  LeaderboardView.go = go
  LeaderboardView.behaviour = UI.Behaviour(go)
  LeaderboardView.list = UI.Find(go, "Box/List")
  LeaderboardView.placed = false
  UI.Text(go, "Box/Title", T("leaders.title"))
  UI.Text(go, "Box/BtnClose/Label", T("box.close"))
  UI.Text(go, "Box/You", "")
  UI.Button(LeaderboardView.behaviour, UI.Find(go, "Box/BtnClose"), function() LeaderboardView.Close() end)
  XUtils.AddWrapScrollUpdateItemEvent(LeaderboardView.list, LeaderboardView.FillRow)
  XUtils.SetWrapScrollMaxIndex(LeaderboardView.list, 0)
  Social.Listen("board", LeaderboardView, LeaderboardView.OnBoard)
  Social.RefreshBoard()
end

function LeaderboardView.Start()
  local box = UI.Find(LeaderboardView.go, "Box")
  XObject.SetScale(box, Vector3.New(0.6, 0.6, 1))
  XTween.ShowWindow(box, 0.25)
end

function LeaderboardView.FillRow(row, index)
  local board = Social.board
  XObject.SetActive(row, index < board.total)
  if index >= board.total then return end
  local e = Social.Entry(index)
  UI.Text(row, "Rank", "#" .. (index + 1))
  XObject.SetActive(UI.Find(row, "Medal"), index < 3)
  if e == nil then
    UI.Text(row, "Name", T("leaders.loading"))
    UI.Text(row, "Chips", "")
    return
  end
  UI.Text(row, "Name", e.you and ("[ffd66b]" .. e.name .. "[-]") or e.name)
  UI.Text(row, "Chips", Texts.Chips(e.chips))
end

-- A page came: the first one sizes the list and shows it from the top; every one fills its rows.
function LeaderboardView.OnBoard(board)
  if LeaderboardView.go == nil then return end
  local go = LeaderboardView.go
  if board.yourRank > 0 then UI.Text(go, "Box/You", T("leaders.you", board.yourRank, board.total))
  else UI.Text(go, "Box/You", T("leaders.off")) end
  if not LeaderboardView.placed then
    LeaderboardView.placed = true
    XUtils.SetWrapScrollMaxIndex(LeaderboardView.list, board.total - 1)
    XUtils.ResetWrapScrollPosition(LeaderboardView.list)
  else
    XUtils.UpdateItems(LeaderboardView.list)
  end
end

function LeaderboardView.Close()
  local go = LeaderboardView.go
  if go == nil then return end
  Social.Unlisten(LeaderboardView)
  LeaderboardView.go, LeaderboardView.behaviour, LeaderboardView.list = nil, nil, nil
  XTween.CloseWindow(UI.Find(go, "Box"), 0.18, function() UI.Close(go) end)
end
