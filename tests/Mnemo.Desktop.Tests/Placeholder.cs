namespace Mnemo.Desktop.Tests;
