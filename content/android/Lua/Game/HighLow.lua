-- The rules of "Higher or Lower": guess whether the next card of the deck ranks higher or lower
-- than the one showing. Pure Lua, no native calls, so the rules can be exercised on their own.

local HighLow = {}
HighLow.__index = HighLow

HighLow.SUITS = { "club", "diamond", "heart", "spade" }
HighLow.GUESS_HIGHER = "higher"
HighLow.GUESS_LOWER = "lower"
HighLow.RESULT_RIGHT = "right"
HighLow.RESULT_WRONG = "wrong"
HighLow.RESULT_TIE = "tie"

local DEFAULT_RULES = {
    lives = 3,
    pointsPerCard = 10,
    streakBonus = 5,
    aceHigh = false,
    historySize = 5,
}

local function mergeRules(rules)
    local merged = {}
    for k, v in pairs(DEFAULT_RULES) do merged[k] = v end
    for k, v in pairs(rules or {}) do
        if DEFAULT_RULES[k] ~= nil and type(v) == type(DEFAULT_RULES[k]) then merged[k] = v end
    end
    return merged
end

--- A fresh shuffled deck of 52 cards; `random(n)` answers an integer from 1 to n.
function HighLow.NewDeck(random)
    local deck = {}
    for _, suit in ipairs(HighLow.SUITS) do
        for rank = 1, 13 do deck[#deck + 1] = { suit = suit, rank = rank } end
    end
    for i = #deck, 2, -1 do
        local j = random(i)
        deck[i], deck[j] = deck[j], deck[i]
    end
    return deck
end

function HighLow.new(rules, random)
    local self = setmetatable({}, HighLow)
    self.rules = mergeRules(rules)
    self.random = random
    self:Reset()
    return self
end

function HighLow:Reset()
    self.deck = HighLow.NewDeck(self.random)
    self.score = 0
    self.streak = 0
    self.lives = self.rules.lives
    self.history = {}
    self.current = self:Draw()
end

function HighLow:Value(card)
    if card.rank == 1 and self.rules.aceHigh then return 14 end
    return card.rank
end

function HighLow:Draw()
    if #self.deck == 0 then self.deck = HighLow.NewDeck(self.random) end
    return table.remove(self.deck)
end

function HighLow:IsOver()
    return self.lives <= 0
end

--- Plays one guess; answers the result and the card that was drawn.
function HighLow:Guess(guess)
    assert(guess == HighLow.GUESS_HIGHER or guess == HighLow.GUESS_LOWER, "unknown guess " .. tostring(guess))
    if self:IsOver() then return nil end
    local nextCard = self:Draw()
    local before, after = self:Value(self.current), self:Value(nextCard)
    local result
    if before == after then
        result = HighLow.RESULT_TIE
    elseif (after > before) == (guess == HighLow.GUESS_HIGHER) then
        result = HighLow.RESULT_RIGHT
        self.score = self.score + self.rules.pointsPerCard + self.streak * self.rules.streakBonus
        self.streak = self.streak + 1
    else
        result = HighLow.RESULT_WRONG
        self.streak = 0
        self.lives = self.lives - 1
    end
    table.insert(self.history, 1, self.current)
    while #self.history > self.rules.historySize do table.remove(self.history) end
    self.current = nextCard
    return result, nextCard
end

return HighLow
