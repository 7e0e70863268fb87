-- Counts frames and reports the rate at most once per interval, so the per-frame callback does not log every frame.
local FrameCounter = {}
FrameCounter.__index = FrameCounter

function FrameCounter.new(interval)
  return setmetatable({ interval = interval or 1, frames = 0, total = 0, since = nil }, FrameCounter)
end

-- One frame at time now (seconds); returns the frames counted and the rate when an interval has passed, else nil.
function FrameCounter:Tick(now)
  self.total = self.total + 1
  if self.since == nil then
    self.since = now
    return nil
  end
  self.frames = self.frames + 1
  local elapsed = now - self.since
  if elapsed < self.interval then return nil end
  local frames = self.frames
  self.frames, self.since = 0, now
  return frames, frames / elapsed
end

return FrameCounter
