-- Texts of the sample world's interface, by market (see Config/Texts for the numbers).
local Localized = require "util/Localized"

return Localized.Pick {
  [1] = {
    title = "世界",
    quality = "画质等级：%s",
    levels = { [0] = "低", [1] = "中", [2] = "高" },
    greyOn = "灰屏：开",
    greyOff = "灰屏：关",
  },
  [2] = {
    title = "世界",
    quality = "畫質等級：%s",
    levels = { [0] = "低", [1] = "中", [2] = "高" },
    greyOn = "灰屏：開",
    greyOff = "灰屏：關",
  },
  [3] = {
    title = "세계",
    quality = "그래픽 품질: %s",
    levels = { [0] = "낮음", [1] = "보통", [2] = "높음" },
    greyOn = "회색 화면: 켜짐",
    greyOff = "회색 화면: 꺼짐",
  },
  [5] = {
    title = "Thế giới",
    quality = "Chất lượng đồ họa: %s",
    levels = { [0] = "Thấp", [1] = "Vừa", [2] = "Cao" },
    greyOn = "Màn hình xám: bật",
    greyOff = "Màn hình xám: tắt",
  },
  [14] = {
    title = "World",
    quality = "Graphics quality: %s",
    levels = { [0] = "Low", [1] = "Medium", [2] = "High" },
    greyOn = "Grey screen: on",
    greyOff = "Grey screen: off",
  },
}
