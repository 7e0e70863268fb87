-- Texts of the sample world's interface (default market, Simplified Chinese).
return {
  title = "世界",
  quality = "画质等级：%s",
  levels = { [0] = "低", [1] = "中", [2] = "高" },
  greyOn = "灰屏：开",
  greyOff = "灰屏：关",
}
