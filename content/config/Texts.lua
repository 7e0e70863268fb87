-- Texts of the start screen (default market, Simplified Chinese).
return {
  title = "刻诺大陆",
  start = "开始游戏",
  notice = "公告",
  hint = "点击开始游戏进入世界",
  starting = "正在进入世界……",
  noticeOpen = "公告已打开",
  noticeClosed = "公告已关闭",
}
