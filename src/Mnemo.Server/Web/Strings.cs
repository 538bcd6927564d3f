namespace Mnemo.Server.Web;

/// <summary>The web pages' words, in Strings.resx (English) and Strings.ko.resx (Korean).</summary>
public sealed class Strings;
