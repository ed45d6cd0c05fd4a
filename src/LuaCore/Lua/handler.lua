-- The message handler of every protected call the environment makes. It keeps the error value (a native
-- failure carries its exception), its text and the traceback. Its helpers are captured now, so code that
-- replaces or removes the global `debug` later changes nothing here.
local describe = ...
local traceback = debug.traceback
return function(e)
    return { e, describe(e), traceback(nil, 2) }
end
