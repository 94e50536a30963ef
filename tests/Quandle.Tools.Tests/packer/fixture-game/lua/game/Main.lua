Main = {}

function Main.Start()
  local title = ResManager.GetText("Login")
  return title
end
