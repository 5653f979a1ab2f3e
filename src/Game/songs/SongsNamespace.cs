/*
 * Declares the songs namespace through an empty class without any members.
 */
namespace ZV.Game.Songs;

internal static class SongsNamespace { }
