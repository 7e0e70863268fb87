-- Texts of the start screen, by market: 1 Simplified Chinese (default), 2 Traditional Chinese, 3 Korean,
-- 5 Vietnamese, 14 English.
local Localized = require "util/Localized"

return Localized.Pick {
  [1] = {
    title = "刻诺大陆",
    start = "开始游戏",
    notice = "公告",
    hint = "点击开始游戏进入世界",
    starting = "正在进入世界……",
    noticeOpen = "公告已打开",
    noticeClosed = "公告已关闭",
  },
  [2] = {
    title = "刻諾大陸",
    start = "開始遊戲",
    notice = "公告",
    hint = "點擊開始遊戲進入世界",
    starting = "正在進入世界……",
    noticeOpen = "公告已開啟",
    noticeClosed = "公告已關閉",
  },
  [3] = {
    title = "케르노 대륙",
    start = "게임 시작",
    notice = "공지",
    hint = "게임 시작을 눌러 세계로 들어가세요",
    starting = "세계로 들어가는 중…",
    noticeOpen = "공지를 열었습니다",
    noticeClosed = "공지를 닫았습니다",
  },
  [5] = {
    title = "Lục địa Kerno",
    start = "Bắt đầu",
    notice = "Thông báo",
    hint = "Nhấn Bắt đầu để vào thế giới",
    starting = "Đang vào thế giới…",
    noticeOpen = "Đã mở thông báo",
    noticeClosed = "Đã đóng thông báo",
  },
  [14] = {
    title = "The Kerno Lands",
    start = "Start Game",
    notice = "Notice",
    hint = "Press Start Game to enter the world",
    starting = "Entering the world…",
    noticeOpen = "Notice opened",
    noticeClosed = "Notice closed",
  },
}
