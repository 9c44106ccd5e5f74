namespace Host;
