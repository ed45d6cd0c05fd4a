// Makes a Lua state, runs one chunk, prints its result and exits.
using var lua = new NLua.Lua();
var result = lua.DoString("local t = {} for i = 1, 10 do t[i] = i * i end return 'bare lua ' .. t[10]");
Console.WriteLine(result[0]);
