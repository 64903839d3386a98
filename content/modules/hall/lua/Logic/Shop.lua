-- The coin shop over the platform store. Shop.Start reads the products from the hall's catalogue, adds
-- them to the store and connects; the store answers through IAPManager.VeskCallBack. A paid purchase is
-- granted once per transaction (the granted ones are remembered, so a purchase delivered again after a
-- crash is only confirmed) and then confirmed, which completes it at the store.
local Log = require "Common/Log"
local Player = require "Logic/Player"
local Format = require "Common/Format"
local cjson = require "cjson.safe"
local Prefs = Kestrel.Engine.StoredPreferences

local TAG = "shop"
local CATALOGUE_BUNDLE, CATALOGUE_ASSET = "hall/store", "catalogue"
local FEATURED = "kestrel.coins.medium"
local KEY_GRANTED = "demo.grantedPurchases"
local TYPES = { consumable = 1, non_consumable = 2, subscription = 3 }
local KEEP_GRANTED = 50

local Shop = { products = {}, ready = false, connecting = false }

-- Called with a notice text for the player (the lobby sets it).
Shop.notify = function(text) end
-- Called with (from, to) when coins were granted.
Shop.granted = function(from, to) end

IAPManager = IAPManager or {}

local function iap() return Kestrel.LuaHelper.GetIAPManager() end

local function grantedList()
  local list = {}
  for id in string.gmatch(Prefs.GetString(KEY_GRANTED, ""), "[^,]+") do list[#list + 1] = id end
  return list
end

local function wasGranted(transaction)
  for _, id in ipairs(grantedList()) do if id == transaction then return true end end
  return false
end

local function rememberGranted(transaction)
  local list = grantedList()
  list[#list + 1] = transaction
  while #list > KEEP_GRANTED do table.remove(list, 1) end
  Prefs.SetString(KEY_GRANTED, table.concat(list, ","))
  Prefs.Save()
end

function Shop.Start()
  if Shop.started then return end
  Shop.started = true
  local res = Kestrel.LuaHelper.GetResManager()
  if res == nil or iap() == nil then
    Log.Error(TAG, "there is no resource or purchase manager; the shop stays closed")
    return
  end
  res:LoadTextAsset(CATALOGUE_BUNDLE, CATALOGUE_ASSET, function(asset)
    local doc = asset ~= nil and cjson.decode(asset.text) or nil
    if type(doc) ~= "table" or type(doc.products) ~= "table" then
      Log.Error(TAG, "the catalogue %s/%s is missing or not JSON; the shop stays closed", CATALOGUE_BUNDLE, CATALOGUE_ASSET)
      return
    end
    for _, p in ipairs(doc.products) do
      if type(p.id) == "string" and TYPES[p.type] ~= nil then
        Shop.products[p.id] = p
        iap():AddProduct(p.id, TYPES[p.type])
      end
    end
    Shop.Connect()
  end)
end

function Shop.Connect()
  Shop.connecting = true
  iap():InitStorePurchase()
end

-- Buys a product (the featured coin bag by default): the store asks the player to confirm.
function Shop.Buy(productId)
  productId = productId or FEATURED
  local product = Shop.products[productId]
  if not Shop.ready then
    if not Shop.connecting and next(Shop.products) ~= nil then Shop.Connect() end
    Shop.notify("The shop is opening. Try again in a moment.")
    return
  end
  local started = iap():DoIapPurchase(productId)
  if started ~= 1 then
    Log.Warning(TAG, "%s cannot be bought now (%d)", productId, started)
    Shop.notify((product and product.title or productId) .. " is not for sale right now.")
  end
end

local function grant(productId, transaction)
  local product = Shop.products[productId]
  if product == nil then
    Log.Error(TAG, "purchase %s of the unknown product %s is not granted; it stays pending at the store", transaction, productId)
    return
  end
  if wasGranted(transaction) then
    Log.Info(TAG, "purchase %s was granted before; completing it at the store", transaction)
  else
    local before = Player.balance
    Player.Add(product.coins or 0, "purchase " .. productId)
    rememberGranted(transaction)
    Shop.granted(before, Player.balance)
    Shop.notify(product.title .. ": +" .. Format.Thousands(product.coins or 0) .. " coins!")
  end
  iap():ConfirmPurchase(transaction)
end

-- Every answer of the store: 1 connected, -1 not connected, -2 failed, 4 deferred, 3 and 2 paid.
function IAPManager.VeskCallBack(code, a, b, c, d, e, f)
  if code == 1 then
    Shop.ready, Shop.connecting = true, false
    Log.Info(TAG, "the store is connected")
  elseif code == -1 then
    Shop.ready, Shop.connecting = false, false
    Log.Warning(TAG, "the store could not connect; the next visit to the shop tries again")
    Shop.notify("The shop is closed right now.")
  elseif code == -2 then
    Log.Info(TAG, "%s (%s)", tostring(a), tostring(b))
    Shop.notify(string.find(tostring(a), "UserCancelled", 1, true) and "Purchase cancelled." or "The purchase did not go through.")
  elseif code == 4 then
    Shop.notify("Your purchase waits for approval.")
  elseif code == 3 or code == 2 then
    -- (product, date, transaction, ...): the receipt and its signature are what a game server checks.
    grant(a, c)
  end
end

return Shop
