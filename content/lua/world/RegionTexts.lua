-- Texts of the regions fetched while playing, by market: the line shown while a region waits for its bundles,
-- with the share of them already here.
local Localized = require "util/Localized"

return Localized.Pick {
  [1] = { waiting = { Ruins = "遗迹仍在下载中（%d%%）" } },
  [2] = { waiting = { Ruins = "遺跡仍在下載中（%d%%）" } },
  [3] = { waiting = { Ruins = "유적을 아직 내려받는 중입니다 (%d%%)" } },
  [5] = { waiting = { Ruins = "Khu tàn tích vẫn đang được tải xuống (%d%%)" } },
  [14] = { waiting = { Ruins = "The ruins are still downloading (%d%%)" } },
}
