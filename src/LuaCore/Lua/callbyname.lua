-- t[n](t, ...), the field read honouring metatables.
return function(t, n, ...)
    local f = t[n]
    if type(f) ~= "function" then error("no such function " .. n, 0) end
    return f(t, ...)
end
