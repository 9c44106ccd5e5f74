-- Script tests of the sample's JSON reader (zstart.json), which reads the update server's version data
-- and the sample's own files, run inside the real host with
--   dotnet run --project src/App -- --test content/tests/json_test.lua
local tt = testtool
local json = require "zstart.json"

-- text, what it reads as (compared by content), or false when it is not JSON
local CASES = {
  { '{"ver": 2, "lualist": [["a.dat", "0f", 12]]}', { ver = 2, lualist = { { "a.dat", "0f", 12 } } } },
  { '{"ver": 2, "notes": null}', { ver = 2 } },
  { '[1, null, 3]', { 1, nil, 3 } },
  { 'null', nil },
  { '[true, false, -0.5e-3, 1E+2]', { true, false, -0.0005, 100 } },
  { '"\\u00e9\\ud83c\\udf32\\n"', "é🌲\n" },
  { '"\\ud800"', false },
  { '"\\udf32\\ud83c"', false },
  { '{"a": nul}', false },
  { '[1, 2', false },
  { '{"a": 1} x', false },
}

function test_the_reader_reads_json_and_refuses_what_is_not()
  for _, case in ipairs(CASES) do
    local text, expected = case[1], case[2]
    local value, why = json.decode(text)
    if expected == false then
      tt.equal(nil, value, text .. " is refused")
      tt.istrue(type(why) == "string", text .. " is refused with a reason")
    else
      tt.equal(nil, why, text .. " reads")
      tt.equal(expected, value, text)
    end
  end
end
