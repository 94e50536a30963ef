-- Waits for coroutines, run by the shell's frame tasks.

test("wait, step and end-of-frame waits resume in order", function()
  local log = {}
  local co = coroutine.start(function()
    log[#log + 1] = "a"
    coroutine.wait(0.25)
    log[#log + 1] = "b"
    coroutine.step(2)
    log[#log + 1] = "c"
    coroutine.waitforendofframe()
    coroutine.waitforfixedupdate()
    log[#log + 1] = "d"
  end)
  assert_eq(table.concat(log), "a")
  local start = Engine.Time.time
  wait_until(function() return #log == 4 end, 5)
  assert_eq(table.concat(log), "abcd")
  assert_true(Engine.Time.time - start >= 0.25)
end)

test("a test can itself wait", function()
  local t0 = Engine.Time.time
  coroutine.wait(1)
  assert_near(Engine.Time.time - t0, 1, 0.05)
end)

test("a stopped coroutine never resumes", function()
  local resumed = false
  local co = coroutine.start(function() coroutine.wait(0.1) resumed = true end)
  coroutine.stop(co)
  coroutine.wait(0.5)
  assert_false(resumed)
end)

test("a failing coroutine is logged and the shell goes on", function()
  coroutine.start(function() coroutine.step() error("coroutine broke") end)
  wait_frames(3)
  assert_logged("coroutine broke")
end)
