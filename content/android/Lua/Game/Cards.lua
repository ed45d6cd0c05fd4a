-- Card faces from the "Card_Classic" atlas.

local Native = require("Game.Native")

local Cards = {}

local RANK_NAMES = { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" }

Cards.BACK = "card_back"

function Cards.SpriteName(card)
    return card.suit .. "_" .. RANK_NAMES[card.rank]
end

--- Shows a card (or the back when `card` is nil) on an image widget.
function Cards.Show(image, card)
    if image == nil then return end
    local name = card and Cards.SpriteName(card) or Cards.BACK
    local sprite = Native.GetSprite(name)
    if sprite == nil then
        Native.LogError("Demo: no sprite " .. name)
        return
    end
    image.sprite = sprite
    image.gameObject:SetActive(true)
end

--- Turns a card over: the image narrows, shows the new face and widens again.
function Cards.Flip(image, card, seconds, onDone)
    local transform = image.transform
    local shown = false
    return Native.Animate(seconds, function(p)
        if p >= 0.5 and not shown then
            shown = true
            Cards.Show(image, card)
        end
        local width = math.abs(1 - 2 * p)
        transform.localScale = CS.Engine.Vector3(width, 1, 1)
    end, function()
        if not shown then Cards.Show(image, card) end
        transform.localScale = CS.Engine.Vector3(1, 1, 1)
        if onDone then onDone() end
    end)
end

return Cards
