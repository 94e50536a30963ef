/*
 * Lets Lua scripts build the body of a form post. A script makes an empty form, adds text or
 * binary fields, and hands it to WebRequest.Post, which reads the form's data and content type as
 * the request starts, so fields belong in before that call.
 */
using Quandle.Platform.Lua.Binding;

namespace Framework;

/// <summary>Engine.WebForm: the fields of a form that WebRequest.Post sends.</summary>
internal static class WebFormBinding
{
    /// <summary>
    /// Overloads share one script name: AddField has a text and a whole-number form, and
    /// AddBinaryData has forms with two, three and four arguments. The shorter ones leave the file
    /// name or MIME type to WebForm.
    /// </summary>
    public static void Register(LuaClassRegistry r) => r.Class<WebForm>("WebForm")
        .Doc("The fields of a web form for a POST: URL-encoded with text fields only, multipart once binary data is added.")
        .Constructor(() => new WebForm())
            .Doc("Makes an empty form.")
        .Method("AddField", (WebForm f, string name, string value) => f.AddField(name, value))
            .Doc("Adds a text field.")
        .Method("AddField", (WebForm f, string name, int value) => f.AddField(name, value))
            .Doc("Adds a field with a whole number as its text.")
        .Method("AddBinaryData", (WebForm f, string name, byte[] data) => f.AddBinaryData(name, data))
            .Doc("Adds binary data as a file field (multipart).")
        .Method("AddBinaryData", (WebForm f, string name, byte[] data, string fileName) => f.AddBinaryData(name, data, fileName))
            .Doc("Adds binary data as a file field with that file name.")
        .Method("AddBinaryData", (WebForm f, string name, byte[] data, string fileName, string mimeType) => f.AddBinaryData(name, data, fileName, mimeType))
            .Doc("Adds binary data as a file field with that file name and MIME type.")
        .Property("fieldCount", (WebForm f) => f.FieldCount)
            .Doc("The number of fields.");
}
