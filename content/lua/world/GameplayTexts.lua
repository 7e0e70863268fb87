-- Texts of the hero's side of the world, by market (see Config/Texts for the numbers).
local Localized = require "util/Localized"

return Localized.Pick {
  [1] = {
    quest = "训练：击倒木人 %d/%d",
    questDone = "训练完成！三个木人都已击倒",
  },
  [2] = {
    quest = "訓練：擊倒木人 %d/%d",
    questDone = "訓練完成！三個木人都已擊倒",
  },
  [3] = {
    quest = "훈련: 허수아비 쓰러뜨리기 %d/%d",
    questDone = "훈련 완료! 허수아비 세 개를 모두 쓰러뜨렸습니다",
  },
  [5] = {
    quest = "Huấn luyện: hạ gục hình nộm %d/%d",
    questDone = "Hoàn thành huấn luyện! Đã hạ gục cả ba hình nộm",
  },
  [14] = {
    quest = "Training: knock down the dummies %d/%d",
    questDone = "Training complete! All three dummies are down",
  },
}
