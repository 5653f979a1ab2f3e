/*
 * Both methods have empty bodies, so calling them writes nothing.
 */
namespace ZV.ContentForge.Art;
public static class ArtForge { public static void WriteAll(string resources) { } }
public static class ContactSheets { public static void Write(string root) { } }
