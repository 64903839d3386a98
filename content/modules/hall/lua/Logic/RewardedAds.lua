-- Free coins for watching a video ad. RewardedAds.Start initialises the ad network; its events arrive at
-- VideoManager.VeskCallBack: 1 loaded, 2 failed to load, 4 failed to show, 5 closed, 6 reward earned,
-- 7 clicked, 8 shown. The reward is granted on 6 only, so an ad closed early earns nothing.
local Log = require "Common/Log"
local Player = require "Logic/Player"
local Format = require "Common/Format"

local TAG = "ads"
local SDK_KEY, AD_UNIT = "kestrel-demo-sdk-key", "kestrel-demo-rewarded"

local RewardedAds = { reward = 25000, ready = false }

RewardedAds.notify = function(text) end
RewardedAds.granted = function(from, to) end

VideoManager = VideoManager or {}

local function max() return Kestrel.LuaHelper.GetMaxSdkManager() end

function RewardedAds.Start()
  if RewardedAds.started then return end
  RewardedAds.started = true
  if max() == nil then
    Log.Error(TAG, "there is no ad manager; free coins are off")
    return
  end
  max():InitSDK(SDK_KEY, AD_UNIT, false, false)
end

function RewardedAds.Show()
  if max() ~= nil and max():ShowRewardedVideo() then return true end
  RewardedAds.notify("No video is ready yet. Try again in a moment.")
  return false
end

function VideoManager.VeskCallBack(code, arg)
  if code == 1 then
    RewardedAds.ready = true
  elseif code == 2 then
    RewardedAds.ready = false
  elseif code == 8 then
    RewardedAds.ready = false
    RewardedAds.earned = false
  elseif code == 6 then
    RewardedAds.earned = true
    local before = Player.balance
    Player.Add(RewardedAds.reward, "watched a video")
    RewardedAds.granted(before, Player.balance)
  elseif code == 5 then
    RewardedAds.notify(RewardedAds.earned and ("Thanks for watching: +" .. Format.Thousands(RewardedAds.reward) .. " coins!") or "Watch the video to the end to earn free coins.")
  elseif code == 4 then
    RewardedAds.notify("The video could not be shown.")
  elseif code == 11 then
    Log.Info(TAG, arg and "paused" or "resumed")
  end
end

return RewardedAds
