-- The peer's window as the shell opens its own: 1280 x 720, 4x multisampling, no vertical sync.
function love.conf(t)
  t.identity = "quandle-peer-bench"
  t.window.title = "peer benchmark"
  t.window.width = 1280
  t.window.height = 720
  t.window.vsync = 0
  t.window.msaa = 4
  t.modules.audio = false
  t.modules.sound = false
  t.modules.joystick = false
  t.modules.physics = false
  t.modules.touch = false
  t.modules.video = false
end
