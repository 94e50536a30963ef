local cjson = require "cjson"
local safe = require "cjson.safe"
local decode_cases = {
  '[1,', '{"a":1,}', '{1:2}', '{"a" 1}', '[1 2]', '"abc', '"\\q"', '"\\u12"', '"\\ud800"', '"\\ud800\\udc00"',
  '01', '0x10', '-', '+1', 'nan', 'inf', '-inf', 'Infinity', '1e400', '.5', '1.5', '-0', 'tru', 'null', '', '   ',
  '[]', '{}', '"\\u0000x"', '"a\tb"', '[1]x', '1 2', '[[[[', '"\\/"', '1E2', '1e-2', '-1.5e+3', '"\\u00e9"',
  '\239\187\191[1]', '"\\uDBFF\\uDFFF"', '"\\udc00"', 'NaN', '[1,2,]', '1e', '1e+', '0.5e-3', '2E+2x', '0x1p4',
  '0X1A', '  1  ', '[1e2,2]', 'infinity', '-Infinity', '[-]', '-x', '"\\uD834\\uDD1E"', '"\\u0041\\u00"',
  '"\\U0041"', '"\\ud834x"', '{"a":1,"a":2}', '{"a":[1,2,{"b":null}]}', '[true,false,null]', '"\1"', '"\127"',
  '{"k":{"k":{"k":[]}}}', '[1,[2,[3,[4]]]]', '{"a":1 , "b" : [ 1 , 2 ] }', '"unterminated\\', '{"a"', '{"a":',
  '[1,2', 'true false', 'falsey', 'nul', '{"\\u20ac":"\\u00fc"}', '123456789', '-123', '3.25', '1e5', '-1E-7',
  '["a","b",["c"]]', '{"":""}', '{,}', '[,]', ':', ',', '}', ']', '"\\"\\\\\\/\\b\\f\\n\\r\\t"',
  -- NUL bytes: the C library reads its input as a C string, so a NUL ends it (except inside a string, where it
  -- is an unexpected end); a NUL in the first two bytes is taken for UTF-16 or UTF-32
  '"a\0b"', '1\0', '1\0x', '[1]\0', '[1]\0garbage', '\0', '\0\0', ' \0', '1 \0 2', '[1,\0]', '{"a":1}\0{',
  '"\\\0"', '"\\u00\0"', 'tr\0ue', '[1\0]', '{"a\0":1}', '12\0', '-\0', '1e\0', '"abc"\0x', 'nu\0ll',
  '\0[1]', '  \0', '[\0', '"\\ud800\0\\udc00"', '[1, 2\0, 3]', '1.5\0', '{"a":"b\0"}', '"\0"',
}
for i, s in ipairs(decode_cases) do report("decode " .. i, pcall(cjson.decode, s)) end
for i, s in ipairs(decode_cases) do report("safe " .. i, true, safe.decode(s)) end

local encode_cases = {
  1, 0.1, 1 / 3, 1e300, -0.0, 100, 123456789012, 2 ^ 53 + 0.5, 1e15 + 0.5, 1e-5, 123e-20, 0.1 + 0.2, -1.5,
  "a/b", "\b\f\n\r\t\1\31\127\128\255", '"\\', "", "caf\195\169", {}, { 1, 2, 3 }, { 1, nil, 3 }, { [1] = 1, [3] = 3 },
  { a = 1 }, { [0] = 1 }, { [-1] = 1 }, { [1.5] = 1 }, { [true] = 1 }, cjson.null, true, false, { { {} } },
  { [1] = 1, [2] = 2, [4] = 4 }, { [1] = 1, [11] = 2 }, { [1] = 1, [12] = 2 }, { [2] = "x" }, { ["a\0b"] = 1 },
  "\0", { 1, {}, { a = {} } }, print, coroutine.create(function() end), 0 / 0, 1 / 0, -1 / 0, { [2 ^ 53] = 1 },
}
for i = 1, 44 do
  local v = encode_cases[i]
  report("encode " .. i, pcall(cjson.encode, v))
end
for i = 1, 44 do report("safe encode " .. i, true, safe.encode(encode_cases[i])) end

-- settings
local function settings(label, f, ...) report(label, pcall(f, ...)) end
settings("eim on", cjson.encode_invalid_numbers, "on")
settings("eim null", cjson.encode_invalid_numbers, "null")
report("eim null enc", pcall(cjson.encode, { 0 / 0, 1 / 0 }))
settings("eim off", cjson.encode_invalid_numbers, "off")
settings("eim bad", cjson.encode_invalid_numbers, "x")
settings("eim query", cjson.encode_invalid_numbers)
settings("dim off", cjson.decode_invalid_numbers, "off")
for _, s in ipairs { "+1", "-0", "-inf", "1e400", "-01", "0", "0x10", "nan", "01.5", "-", "Infinity" } do
  report("dim off " .. s, pcall(cjson.decode, s))
end
settings("dim bad", cjson.decode_invalid_numbers, "null")
settings("dim on", cjson.decode_invalid_numbers, true)
settings("prec 0", cjson.encode_number_precision, 0)
settings("prec 15", cjson.encode_number_precision, 15)
settings("prec 3", cjson.encode_number_precision, 3)
report("prec 3 enc", pcall(cjson.encode, { 1 / 3, 12345, 0.5 }))
settings("prec 14", cjson.encode_number_precision, 14)
settings("sparse query", cjson.encode_sparse_array)
settings("sparse on", cjson.encode_sparse_array, "on")
report("sparse conv", pcall(cjson.encode, { [1] = 1, [12] = 2 }))
settings("sparse bad", cjson.encode_sparse_array, 1)
settings("sparse ratio", cjson.encode_sparse_array, false, 0, 5)
report("sparse ratio 0", pcall(cjson.encode, { [1] = 1, [30] = 2 }))
settings("sparse neg", cjson.encode_sparse_array, true, -1)
settings("sparse back", cjson.encode_sparse_array, false, 2, 10)
settings("emd 0", cjson.encode_max_depth, 0)
settings("emd 3", cjson.encode_max_depth, 3)
report("emd 3 ok", pcall(cjson.encode, { { { 1 } } }))
report("emd 3 deep", pcall(cjson.encode, { { { { 1 } } } }))
settings("emd str", cjson.encode_max_depth, "1000")
settings("dmd 5", cjson.decode_max_depth, 5)
report("dmd 5 ok", pcall(cjson.decode, "[[[[[1]]]]]"))
report("dmd 5 deep", pcall(cjson.decode, "[[[[[[1]]]]]]"))
report("dmd 5 obj", pcall(cjson.decode, '{"a":{"a":{"a":{"a":{"a":{"a":1}}}}}}'))
settings("dmd back", cjson.decode_max_depth, 1000)
local deep = {}
local t = deep
for _ = 1, 1001 do t[1] = {} t = t[1] end
report("deep enc", pcall(cjson.encode, deep))
report("deep dec", pcall(cjson.decode, string.rep("[", 1001) .. string.rep("]", 1001)))
report("deep dec ok", pcall(function() return #cjson.decode(string.rep("[", 1000) .. string.rep("]", 1000)) end))
settings("kb off", cjson.encode_keep_buffer, "off")
settings("kb on", cjson.encode_keep_buffer, true)
report("args dec", pcall(cjson.decode))
report("args dec2", pcall(cjson.decode, "1", "2"))
report("args dec tbl", pcall(cjson.decode, {}))
report("args dec num", pcall(cjson.decode, 12))
report("args enc", pcall(cjson.encode))
report("args enc2", pcall(cjson.encode, 1, 2))
report("args safe", pcall(safe.decode))
local inst = cjson.new()
inst.encode_max_depth(2)
report("new independent", true, cjson.encode_max_depth(), inst.encode_max_depth(), safe.encode_max_depth(), inst.null == cjson.null)
report("new enc", pcall(inst.encode, { { { 1 } } }))
report("names", true, cjson._NAME, cjson._VERSION, safe._NAME)
-- round trips
local docs = {
  '{"name":"player","chips":1250,"items":[1,2,3],"vip":true,"guild":null,"ratio":0.75}',
  '[{"id":1,"tags":["a","b"]},{"id":2,"tags":[]},{}]',
  '{"text":"\\u4e2d\\u6587 caf\\u00e9 \\ud83d\\ude00","esc":"\\"\\\\\\/\\n"}',
}
for i, d in ipairs(docs) do
  local v = cjson.decode(d)
  report("round " .. i, true, v, cjson.decode(cjson.encode(v)))
end
