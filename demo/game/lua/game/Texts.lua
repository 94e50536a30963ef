-- Texts of the game through the resource manager's translation table (languages/language_en.txt and
-- language_id.txt). T("key", a, b) puts a and b in the places {1} and {2} of the text.
Texts = { language = nil }

local res = function() return Extension.XUtils.GetResManager() end

function T(key, ...)
  local text = res():GetText(key)
  local args = { ... }
  if #args > 0 then
    text = string.gsub(text, "{(%d)}", function(i) return tostring(args[tonumber(i)] or "") end)
  end
  return text
end

-- "id" or "en": what the shell chose from the device language, until the player switches.
function Texts.Current()
  if Texts.language == nil then Texts.language = Extension.XDevice.GetLanguageName() == "id" and "id" or "en" end
  return Texts.language
end

-- Switches the translation table; open views put their texts again.
function Texts.Switch(language)
  Texts.language = language
  res():LoadLanguage("language_" .. language)
  for _, view in ipairs({ LoginView, LobbyView, TableView }) do
    if view.IsOpen() then view.ApplyTexts() end
  end
end

-- 12345 as "12,345".
function Texts.Chips(n)
  return Extension.XUtils.NumberToString(n)
end
